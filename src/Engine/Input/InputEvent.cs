using System.Numerics;

namespace Engine;

/// <summary>One timed event of an input script.</summary>
public sealed record InputEvent(InputTime At, InputEventKind Kind, KeyCode Key = KeyCode.None, string Text = "", Vector2 Position = default, int Button = 0, Vector2 Wheel = default)
{
    /// <summary>The script line it came from (0 when added through the API).</summary>
    public int Line { get; init; }
}
