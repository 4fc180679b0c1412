using Engine;

namespace Game.Logic;

/// <summary>Marks where an attachment sits on a baked model; it carries no behaviour of its own.</summary>
public sealed class DrawAttachBone : Behaviour
{
}
