using System.ComponentModel;
using System.Numerics;

namespace Engine;

/// <summary>One finger on the screen; the mouse's primary button counts as finger 0. Positions in screen pixels from the top left.</summary>
[Description("A value copied out of Input.GetTouch for this frame; the mouse counts as touch 0.")]
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
    }

    public int FingerId { get; }

    public Vector2 Position { get; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition { get; }

    public TouchPhase Phase { get; }

    public override string ToString() => $"touch {FingerId} {Phase} at {Position}";
}
