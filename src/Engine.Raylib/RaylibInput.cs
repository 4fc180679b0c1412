using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed class RaylibInput : IInputService
{
    public Vector2 PointerPosition => RL.GetMousePosition();

    public bool IsPointerDown(int button) => button switch
    {
        0 => RL.IsMouseButtonDown(MouseButton.Left),
        1 => RL.IsMouseButtonDown(MouseButton.Right),
        2 => RL.IsMouseButtonDown(MouseButton.Middle),
        _ => false,
    };
}
