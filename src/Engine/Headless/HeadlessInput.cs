using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Input that tests set directly: the pointer and its buttons, held keys, typed text and the wheel.</summary>
public sealed class HeadlessInput : IInputService
{
    private readonly bool[] buttons = new bool[3];
    private readonly HashSet<KeyCode> keys = [];
    private readonly StringBuilder text = new();
    private Vector2 wheel;

    public Vector2 PointerPosition { get; set; }

    public bool IsPointerDown(int button) => button is >= 0 and < 3 && buttons[button];

    public void SetPointer(Vector2 position, bool primaryDown)
    {
        PointerPosition = position;
        buttons[0] = primaryDown;
    }

    public void SetButton(int button, bool down)
    {
        if (button is >= 0 and < 3)
        {
            buttons[button] = down;
        }
    }

    /// <summary>Holds or releases a key; pressing an editing key also types its character, as a keyboard does.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (down && keys.Add(key) && InputSnapshot.TypedCharacter(key) is { } c)
        {
            text.Append(c);
        }
        else if (!down)
        {
            keys.Remove(key);
        }
    }

    /// <summary>Text delivered in the next frame.</summary>
    public void Type(string typed) => text.Append(typed);

    public void Scroll(Vector2 delta) => wheel += delta;

    public void Poll(InputSnapshot snapshot, long frame, double time)
    {
        snapshot.PointerPosition = PointerPosition;
        for (var b = 0; b < 3; b++)
        {
            snapshot.SetButton(b, buttons[b] || snapshot.IsButtonDown(b));
        }
        snapshot.HeldKeys.UnionWith(keys);
        snapshot.Text.Append(text);
        snapshot.Wheel += wheel;
        text.Clear();
        wheel = Vector2.Zero;
    }
}
