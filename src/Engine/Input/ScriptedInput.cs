using System.Numerics;

namespace Engine;

/// <summary>
/// Plays an input script on top of another device (the window's, or none headless): every event whose time
/// has come is applied in script order at the start of a frame. The script's pointer wins until the real
/// pointer moves; keys and buttons held by either count as held.
/// </summary>
public sealed class ScriptedInput : IInputService
{
    private readonly IInputService? inner;
    private readonly List<InputEvent> pending;
    private readonly HashSet<KeyCode> keys = [];
    private readonly bool[] buttons = new bool[3];
    private readonly List<Action> nextFrame = [];
    private long polledFrame;
    private Vector2 pointer;
    private bool ownsPointer;
    private Vector2? innerPointer;

    /// <summary>The name of the script a game's autoplay extends while it runs (the player's --autoplay).</summary>
    public const string AutoplayName = "autoplay";

    public ScriptedInput(InputScript script, IInputService? inner = null)
    {
        Script = script;
        this.inner = inner;
        pending = [.. script.Events];
    }

    public InputScript Script { get; }

    /// <summary>Adds an event while the script plays (a game's autoplay deciding its next click); due events apply at the next poll, in the order added.</summary>
    public void Add(InputEvent e) => pending.Add(e);

    /// <summary>True once every event has been applied and every tap and click has let go.</summary>
    public bool Finished => pending.Count == 0 && nextFrame.Count == 0;

    /// <summary>The frame after the one polled last, in the frames the script counts (drawn frames).</summary>
    public InputTime NextFrame => InputTime.AtFrame(polledFrame + 1);

    public void Poll(InputSnapshot snapshot, long frame, double time)
    {
        polledFrame = frame;
        inner?.Poll(snapshot, frame, time);
        if (innerPointer is { } last && snapshot.PointerPosition != last)
        {
            ownsPointer = false;
        }
        innerPointer = snapshot.PointerPosition;

        var releases = nextFrame.ToArray();
        nextFrame.Clear();
        foreach (var release in releases)
        {
            release();
        }
        for (var i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (e.At.IsDue(frame, time))
            {
                pending.RemoveAt(i--);
                Apply(e, snapshot);
            }
        }

        if (ownsPointer)
        {
            snapshot.PointerPosition = pointer;
        }
        for (var b = 0; b < 3; b++)
        {
            if (buttons[b])
            {
                snapshot.SetButton(b, true);
            }
        }
        snapshot.HeldKeys.UnionWith(keys);
    }

    private void Apply(InputEvent e, InputSnapshot snapshot)
    {
        switch (e.Kind)
        {
            case InputEventKind.Key:
                Hold(e.Key, snapshot);
                nextFrame.Add(() => keys.Remove(e.Key));
                break;
            case InputEventKind.KeyDown:
                Hold(e.Key, snapshot);
                break;
            case InputEventKind.KeyUp:
                keys.Remove(e.Key);
                break;
            case InputEventKind.Text:
                snapshot.Text.Append(e.Text);
                break;
            case InputEventKind.Move:
                Point(e.Position);
                break;
            case InputEventKind.Press:
                Point(e.Position);
                buttons[e.Button] = true;
                break;
            case InputEventKind.Release:
                Point(e.Position);
                buttons[e.Button] = false;
                break;
            case InputEventKind.Click:
                Point(e.Position);
                buttons[e.Button] = true;
                nextFrame.Add(() => buttons[e.Button] = false);
                break;
            case InputEventKind.Wheel:
                snapshot.Wheel += e.Wheel;
                break;
        }
    }

    private void Hold(KeyCode key, InputSnapshot snapshot)
    {
        if (keys.Add(key) && InputSnapshot.TypedCharacter(key) is { } c)
        {
            snapshot.Text.Append(c);
        }
    }

    private void Point(Vector2 position)
    {
        pointer = position;
        ownsPointer = true;
    }
}
