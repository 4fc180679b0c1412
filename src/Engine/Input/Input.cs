using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard, typed text, mouse and touch as the game reads them: state held now, and what went down or up
/// in this frame. The loop reads the device once at the start of each frame, so every reader in a frame sees
/// the same values. Positions are screen pixels from the top left.
/// </summary>
public static class Input
{
    private static readonly InputSnapshot Now = new();
    private static readonly HashSet<KeyCode> Before = [];
    private static readonly bool[] ButtonsBefore = new bool[3];
    private static Vector2 pointerBefore;
    private static string typed = "";

    public static Vector2 MousePosition => Now.PointerPosition;

    /// <summary>Wheel movement this frame; positive y is away from the user.</summary>
    public static Vector2 MouseScrollDelta => Now.Wheel;

    /// <summary>Characters typed this frame, in order; backspace is '\b' and enter '\n'.</summary>
    public static string InputString => typed;

    public static bool AnyKey => Now.HeldKeys.Count > 0 || Now.IsButtonDown(0) || Now.IsButtonDown(1) || Now.IsButtonDown(2);

    public static bool AnyKeyDown => Now.HeldKeys.Any(k => !Before.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    /// <summary>1 while the primary button is held and in the frame it comes up; the mouse stands in for a finger.</summary>
    public static int TouchCount => Now.IsButtonDown(0) || ButtonsBefore[0] ? 1 : 0;

    public static bool GetKey(KeyCode key) => Now.HeldKeys.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Now.HeldKeys.Contains(key) && !Before.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !Now.HeldKeys.Contains(key) && Before.Contains(key);

    /// <summary>Down this frame, or repeated by the system because it is held (for editing keys such as the arrows).</summary>
    public static bool GetKeyRepeat(KeyCode key) => GetKeyDown(key) || Now.RepeatedKeys.Contains(key);

    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Now.IsButtonDown(button);

    public static bool GetMouseButtonDown(int button) => Now.IsButtonDown(button) && !WasDown(button);

    public static bool GetMouseButtonUp(int button) => !Now.IsButtonDown(button) && WasDown(button);

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"touch {index} does not exist: {TouchCount} touches this frame");
        }
        var down = Now.IsButtonDown(0);
        var delta = Now.PointerPosition - pointerBefore;
        var phase = down && !ButtonsBefore[0] ? TouchPhase.Began
            : !down ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, Now.PointerPosition, phase == TouchPhase.Began ? Vector2.Zero : delta, phase);
    }

    internal static void BeginFrame(IInputService device, long frame, double time)
    {
        Before.Clear();
        Before.UnionWith(Now.HeldKeys);
        for (var b = 0; b < 3; b++)
        {
            ButtonsBefore[b] = Now.IsButtonDown(b);
        }
        pointerBefore = Now.PointerPosition;
        Now.BeginFrame();
        device.Poll(Now, frame, time);
        typed = Now.Text.Length == 0 ? "" : Now.Text.ToString();
    }

    internal static void Reset()
    {
        Now.BeginFrame();
        Now.PointerPosition = Vector2.Zero;
        Before.Clear();
        Array.Clear(ButtonsBefore);
        pointerBefore = Vector2.Zero;
        typed = "";
    }

    private static bool WasDown(int button) => button is >= 0 and < 3 && ButtonsBefore[button];
}
