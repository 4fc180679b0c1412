using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>Marks where an attachment sits on a baked model; it carries no behaviour of its own.</summary>
[Description("Keeps an attachment on a baked bone each frame; the bone index comes from the baked clips.")]
public sealed class DrawAttachBone : Behaviour
{
}
