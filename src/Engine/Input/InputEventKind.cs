namespace Engine;

public enum InputEventKind
{
    /// <summary>Key down now and up in the next frame.</summary>
    Key,
    KeyDown,
    KeyUp,
    Text,
    Move,
    Press,
    Release,

    /// <summary>Press now and release in the next frame, at the same place.</summary>
    Click,
    Wheel,
}
