using System.Numerics;

namespace Engine;

/// <summary>A pointer that tests move and press.</summary>
public sealed class HeadlessInput : IInputService
{
    private readonly bool[] buttons = new bool[3];

    public Vector2 PointerPosition { get; set; }

    public bool IsPointerDown(int button) => button is >= 0 and < 3 && buttons[button];

    public void SetPointer(Vector2 position, bool primaryDown)
    {
        PointerPosition = position;
        buttons[0] = primaryDown;
    }
}
