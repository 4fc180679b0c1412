/*
 * Plays input scripts through a headless engine and checks in which frame each key, text, pointer
 * and wheel change becomes visible. Run installs a ScriptedInput as the platform's input, adds a
 * Watcher to the scene and returns one line for each frame in which the Watcher saw something.
 * Other tests lay a script over a simulated device, or let a scripted click travel through the UI
 * to a button. Watcher's list is static, so it must be cleared before an engine runs.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Input;

/// <summary>Scripted input through the real frame loop, read back the way game code reads it.</summary>
[Collection(Collections.Runtime)]
public sealed class ScriptedInputTests
{
    /// <summary>Writes what the game sees of the watched keys, text, buttons and touch in each frame.</summary>
    private sealed class Watcher : Behaviour
    {
        public static readonly List<string> Seen = [];

        protected override void Update()
        {
            var parts = new List<string>();
            // The array order fixes the order within a line: B is reported before LeftShift even
            // when LeftShift went down first.
            foreach (var key in new[] { KeyCode.A, KeyCode.B, KeyCode.Return, KeyCode.LeftShift })
            {
                if (Engine.Input.GetKeyDown(key))
                {
                    parts.Add($"down {key}");
                }
                if (Engine.Input.GetKey(key))
                {
                    parts.Add($"held {key}");
                }
                if (Engine.Input.GetKeyUp(key))
                {
                    parts.Add($"up {key}");
                }
            }
            if (Engine.Input.InputString.Length > 0)
            {
                // Only the newline is made visible; other control characters, such as a backspace,
                // stay as they are.
                parts.Add($"text {Engine.Input.InputString.Replace("\n", "\\n", StringComparison.Ordinal)}");
            }
            if (Engine.Input.GetMouseButtonDown(0))
            {
                parts.Add("button down");
            }
            if (Engine.Input.GetMouseButtonUp(0))
            {
                parts.Add("button up");
            }
            if (Engine.Input.TouchCount > 0)
            {
                var t = Engine.Input.GetTouch(0);
                parts.Add($"touch {t.Phase} {t.Position.X},{t.Position.Y} d{t.DeltaPosition.X}");
            }
            if (Engine.Input.MouseScrollDelta != Vector2.Zero)
            {
                parts.Add($"wheel {Engine.Input.MouseScrollDelta.Y}");
            }
            // Quiet frames leave no line, so an expected list also proves that nothing happened in
            // the frames it omits.
            if (parts.Count > 0)
            {
                Seen.Add($"{Time.FrameCount}: {string.Join(", ", parts)}");
            }
        }
    }

    private static List<string> Run(InputScript script, int frames, IInputService? inner = null)
    {
        Watcher.Seen.Clear();
        using var engine = new EngineFixture(platform: HeadlessPlatform.Create() with { Input = new ScriptedInput(script, inner) });
        // The engine has to exist first, because a scene object cannot be created without a
        // running loop.
        new SceneObject("watcher").AddComponent<Watcher>();
        engine.Frames(frames);
        // Returns a copy, since the static list is emptied by the next run.
        return [.. Watcher.Seen];
    }

    [Fact]
    public void Keys_go_down_stay_held_and_come_up_in_the_frames_the_script_says()
    {
        var seen = Run(InputScript.Parse("""
            @3 key A
            @5 down LeftShift
            @+1 key B
            @8 up LeftShift
            """), 10);
        // A key event lasts one frame: A is down and held in 3 and only up in 4. A down event
        // holds until its up event, so LeftShift is held from 5 through 7, and in 8 it is up and
        // no longer held.
        Assert.Equal(
        [
            "3: down A, held A",
            "4: up A",
            "5: down LeftShift, held LeftShift",
            "6: down B, held B, held LeftShift",
            "7: up B, held LeftShift",
            "8: up LeftShift",
        ], seen);
    }

    [Fact]
    public void Timed_events_fire_in_the_first_frame_that_reaches_their_time()
    {
        // 60 frames a second: frame 30 is the one that reaches 0.5 s.
        var seen = Run(new InputScript().Key(InputTime.AtSeconds(0.5), KeyCode.A).Text(InputTime.AtSeconds(0.51), "x"), 40);
        // 0.51 s is 30.6 frames, so the text waits for frame 31, the same frame in which A comes
        // up.
        Assert.Equal(["30: down A, held A", "31: up A, text x"], seen);
    }

    [Fact]
    public void Typed_text_arrives_once_in_order_with_the_editing_keys_as_characters()
    {
        var seen = Run(InputScript.Parse("""
            @2 text 你好
            @2 key Return
            @3 text ab\bc
            """), 5);
        // Return adds a newline after the text of its frame. The script's \b is an escape that the
        // parser turns into a real backspace, which reaches the game as a character and deletes
        // nothing.
        Assert.Equal(["2: down Return, held Return, text 你好\\n", "3: up Return, text ab\bc"], seen);
    }

    [Fact]
    public void A_click_is_a_touch_that_begins_and_ends_and_a_press_held_while_moving_is_a_moving_touch()
    {
        var seen = Run(InputScript.Parse("""
            @2 click 100 50
            @5 press 10 10
            @6 move 30 10
            @7 move 30 10
            @8 release 40 10
            @9 wheel -2
            """), 10);
        // Began carries a delta of 0 even though the pointer jumped there from elsewhere. Later
        // deltas run from the previous frame: 30 - 10 = 20, then 0 for the repeated position,
        // which makes the touch Stationary, then 40 - 30 = 10 on release.
        Assert.Equal(
        [
            "2: button down, touch Began 100,50 d0",
            "3: button up, touch Ended 100,50 d0",
            "5: button down, touch Began 10,10 d0",
            "6: touch Moved 30,10 d20",
            "7: touch Stationary 30,10 d0",
            "8: button up, touch Ended 40,10 d10",
            "9: wheel -2",
        ], seen);
    }

    [Fact]
    public void The_script_plays_over_a_real_device_whose_keys_still_count_and_whose_pointer_takes_over_when_it_moves()
    {
        var device = new HeadlessInput();
        device.SetKey(KeyCode.B, true);
        Watcher.Seen.Clear();
        using var engine = new EngineFixture(platform: HeadlessPlatform.Create() with { Input = new ScriptedInput(new InputScript().Key(InputTime.AtFrame(2), KeyCode.A).Move(InputTime.AtFrame(2), 5, 5), device) });
        new SceneObject("watcher").AddComponent<Watcher>();
        engine.Frames(2);
        Assert.True(Engine.Input.GetKey(KeyCode.A) && Engine.Input.GetKey(KeyCode.B));
        Assert.Equal(new Vector2(5, 5), Engine.Input.MousePosition);
        // The device has not moved, so the scripted position remains in force after its event has
        // passed.
        engine.Frames(1);
        Assert.Equal(new Vector2(5, 5), Engine.Input.MousePosition);
        // A change of the device's own position is what hands the pointer back to it.
        device.PointerPosition = new Vector2(300, 200);
        engine.Frames(1);
        Assert.Equal(new Vector2(300, 200), Engine.Input.MousePosition);
        Assert.True(((ScriptedInput)engine.Platform.Input).Finished);
    }

    [Fact]
    public void A_scripted_click_presses_a_button_through_the_event_system_and_there_is_no_touch_without_a_press()
    {
        // Screen (200, 620) is canvas (200, 100), the centre of the box built below.
        var script = new InputScript().Click(InputTime.AtFrame(5), 200, 620);
        using var ui = new UiFixture(platform: HeadlessPlatform.Create() with { Input = new ScriptedInput(script) });
        var box = ui.Box("Ok", 100, 50, 200, 100);
        box.AddComponent<Image>();
        var clicks = 0;
        box.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Engine.Frames(3);
        Assert.Equal(0, Engine.Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));
        // The click needs more than frame 5: the button goes down in that frame and comes up in
        // the next.
        ui.Engine.Frames(5);
        Assert.Equal(1, clicks);
    }
}
