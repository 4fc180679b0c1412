using System.Numerics;

namespace Engine;

/// <summary>The pointer, in screen pixels from the top left.</summary>
public interface IInputService
{
    Vector2 PointerPosition { get; }

    /// <summary>Whether the pointer button (0 primary, 1 secondary, 2 middle) is held.</summary>
    bool IsPointerDown(int button);
}
