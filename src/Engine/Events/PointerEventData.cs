using System.ComponentModel;
using System.Numerics;

namespace Engine.Events;

/// <summary>One pointer's state as handlers see it; positions in screen pixels from the top left.</summary>
[Description("Handed to pointer callbacks for the duration of the call only; copy what you need (Position is in screen pixels from the top left).")]
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public int Button { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>The object the raycast hit when the pointer went down.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object under the pointer now.</summary>
    public SceneObject? CurrentTarget { get; internal set; }
}
