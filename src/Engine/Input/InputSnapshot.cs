using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// What the input devices report for one frame. Everything but the pointer position is cleared before each
/// poll, and each device adds what it has: keys and buttons held now, text typed and wheel turned since the last frame.
/// </summary>
public sealed class InputSnapshot
{
    private readonly bool[] buttons = new bool[3];

    public Vector2 PointerPosition { get; set; }

    public HashSet<KeyCode> HeldKeys { get; } = [];

    /// <summary>Keys the system repeated this frame because they are held down (auto-repeat), for editing keys.</summary>
    public HashSet<KeyCode> RepeatedKeys { get; } = [];

    /// <summary>
    /// Characters typed this frame in order; backspace arrives as '\b' and enter as '\n', so a text field
    /// replays edits in the order they were made.
    /// </summary>
    public StringBuilder Text { get; } = new();

    /// <summary>Wheel movement this frame; positive y is away from the user.</summary>
    public Vector2 Wheel { get; set; }

    public bool IsButtonDown(int button) => button is >= 0 and < 3 && buttons[button];

    public void SetButton(int button, bool down)
    {
        if (button is >= 0 and < 3)
        {
            buttons[button] = down;
        }
    }

    /// <summary>The editing character a key types ('\b' for backspace, '\n' for enter), or null.</summary>
    public static char? TypedCharacter(KeyCode key) => key switch
    {
        KeyCode.Backspace => '\b',
        KeyCode.Return or KeyCode.KeypadEnter => '\n',
        _ => null,
    };

    internal void BeginFrame()
    {
        Array.Clear(buttons);
        HeldKeys.Clear();
        Text.Clear();
        RepeatedKeys.Clear();
        Wheel = Vector2.Zero;
    }
}
