using System.ComponentModel;
using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard, S.typed text, mouse and touch as the game reads them: state held now, and what went down or up
/// in this frame. The loop reads the device once at the start of each frame, so every reader in a frame sees
/// the same values. Positions are screen pixels from the top left.
/// </summary>
[Description("Static, main thread; read in an update or a coroutine: *Down and *Up are true only during the frame the change happened; InputString holds the text typed this frame.")]
public static partial class Input
{
    public static Vector2 MousePosition => S.Now.PointerPosition;

    /// <summary>Wheel movement this frame; positive y is away from the user.</summary>
    public static Vector2 MouseScrollDelta => S.Now.Wheel;

    /// <summary>Characters S.typed this frame, in order; backspace is '\b' and enter '\n'.</summary>
    public static string InputString => S.typed;

    public static bool AnyKey => S.Now.HeldKeys.Count > 0 || S.Now.IsButtonDown(0) || S.Now.IsButtonDown(1) || S.Now.IsButtonDown(2);

    public static bool AnyKeyDown => S.Now.HeldKeys.Any(k => !S.Before.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    /// <summary>1 while the primary button is held and in the frame it comes up; the mouse stands in for a finger.</summary>
    public static int TouchCount => S.Now.IsButtonDown(0) || S.ButtonsBefore[0] ? 1 : 0;

    public static bool GetKey(KeyCode key) => S.Now.HeldKeys.Contains(key);

    public static bool GetKeyDown(KeyCode key) => S.Now.HeldKeys.Contains(key) && !S.Before.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !S.Now.HeldKeys.Contains(key) && S.Before.Contains(key);

    /// <summary>Down this frame, or repeated by the system because it is held (for editing keys such as the arrows).</summary>
    public static bool GetKeyRepeat(KeyCode key) => GetKeyDown(key) || S.Now.RepeatedKeys.Contains(key);

    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public static bool GetMouseButton(int button) => S.Now.IsButtonDown(button);

    public static bool GetMouseButtonDown(int button) => S.Now.IsButtonDown(button) && !WasDown(button);

    public static bool GetMouseButtonUp(int button) => !S.Now.IsButtonDown(button) && WasDown(button);

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"touch {index} does not exist: {TouchCount} touches this frame");
        }
        var down = S.Now.IsButtonDown(0);
        var delta = S.Now.PointerPosition - S.pointerBefore;
        var phase = down && !S.ButtonsBefore[0] ? TouchPhase.Began
            : !down ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, S.Now.PointerPosition, phase == TouchPhase.Began ? Vector2.Zero : delta, phase);
    }

    internal static void BeginFrame(IInputService device, long frame, double time)
    {
        S.Before.Clear();
        S.Before.UnionWith(S.Now.HeldKeys);
        for (var b = 0; b < 3; b++)
        {
            S.ButtonsBefore[b] = S.Now.IsButtonDown(b);
        }
        S.pointerBefore = S.Now.PointerPosition;
        S.Now.BeginFrame();
        device.Poll(S.Now, frame, time);
        S.typed = S.Now.Text.Length == 0 ? "" : S.Now.Text.ToString();
    }

    private static bool WasDown(int button) => button is >= 0 and < 3 && S.ButtonsBefore[button];

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        internal readonly InputSnapshot Now = new();
        internal readonly HashSet<KeyCode> Before = [];
        internal readonly bool[] ButtonsBefore = new bool[3];
        internal Vector2 pointerBefore;
        internal string typed = "";
    }
}
