/*
 * Checks when GPUAnimationEventTrigger fires its events as the frame shown by a material moves
 * forward, skips, wraps or changes clip. A Rig builds an object with a renderer, a hand-made
 * animation texture and a trigger, and collects what fires as "clip:frame:name". Show picks the
 * clip's start time so that the next engine frame lands on a wanted animation frame; the trigger
 * compares that with m_PreFrame, which carries over from one Show to the next, so the order of the
 * calls is part of each scenario.
 */
using System.Numerics;
using Engine;
using Game.Logic;

namespace Shell.Tests.render;

[Collection(Collections.Runtime)]
public class GPUAnimationEventTriggerTests : ShellRuntimeTest
{
    /// <summary>
    /// Show adds this step to the current time to predict the time of the next frame, so it must
    /// equal the step given to RenderFixture.
    /// </summary>
    private const float Step = 0.05f;

    // One bone; clip 0 loops over rows 10..40 in 1 s (31 frames), clip 1 plays rows 41..50 once in 0.3 s.
    private static Material EventMaterial()
    {
        // 4 texels wide, 64 rows high, 4 floats per texel.
        var floats = new float[4 * 64 * 4];
        // A clip's data sits in the last texel of the row with its number: clip 1 is texel 7,
        // float 28. The vector holds first row, last row, seconds and a loop flag.
        void Info(int clip, Vector4 v) => v.CopyTo(floats.AsSpan(((clip * 4) + 3) * 4));
        Info(0, new Vector4(10, 40, 1f, 1));
        Info(1, new Vector4(41, 50, 0.3f, 0));
        var material = new Material(Shader.Find("Plov/GPUAnimation")!);
        material.SetTexture("_AnimTex", Texture2D.CreateFloat(4, 64, floats));
        material.SetFloat("_AnimSpeed", 1);
        return material;
    }

    private sealed class Rig : IDisposable
    {
        public Rig(params (int Clip, int Frame, string Name)[] events)
        {
            Engine = new RenderFixture(Step);
            var obj = new SceneObject("npc");
            Renderer = obj.AddComponent<MeshRenderer>();
            Renderer.SharedMaterial = EventMaterial();
            Trigger = obj.AddComponent<GPUAnimationEventTrigger>();
            Trigger.m_EventData = new GPUAnimationEventData();
            foreach (var (clip, frame, name) in events)
            {
                Trigger.m_EventData.Add(clip, frame, name);
            }
            Trigger.Events.AddListener((clip, frame, name) => Fired.Add($"{clip}:{frame}:{name}"));
            Engine.Frames(1);
            // Back to the state right after start, whatever the first update saw.
            Trigger.m_PreFrame = 0;
            Fired.Clear();
        }

        public RenderFixture Engine { get; }
        public MeshRenderer Renderer { get; }
        public GPUAnimationEventTrigger Trigger { get; }
        public List<string> Fired { get; } = [];

        /// <summary>Runs one frame in which the material shows the given frame of the clip.</summary>
        public void Show(int clip, int frame, float speed = 1)
        {
            // Mid-way between the instants where the frame number steps, so clock rounding cannot matter.
            var elapsed = frame <= 1 ? 0f : (frame - 1.5f) / 30f;
            // The start time is set back from the coming frame's time. Frame 5 needs 3.5 / 30 =
            // 0.117 s of clip time; at speed 8 the clip covers that in an eighth of the clock
            // time, hence the division.
            var now = Time.CurrentTime + Step;
            Renderer.Material!.SetVector("_ClipId", new Vector4(clip, now - elapsed / speed, 0, 0));
            Renderer.Material.SetFloat("_AnimSpeed", speed);
            Engine.Frames(1);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Skipped_frames_fire_in_order_each_once()
    {
        // The event on frame 7 lies beyond the last frame shown and must stay silent, and showing
        // frame 2 twice must not fire "b" twice.
        using var rig = new Rig((0, 1, "a"), (0, 2, "b"), (0, 3, "c"), (0, 4, "d"), (0, 5, "e"), (0, 7, "late"));
        rig.Show(0, 1);
        Assert.Equal(["0:1:a"], rig.Fired);
        rig.Show(0, 2);
        rig.Show(0, 2);
        rig.Show(0, 5);
        Assert.Equal(["0:1:a", "0:2:b", "0:3:c", "0:4:d", "0:5:e"], rig.Fired);
        Assert.Equal(5, rig.Trigger.m_PreFrame);
    }

    [Fact]
    public void A_loop_wrap_fires_nothing_until_the_frame_is_reached_again()
    {
        using var rig = new Rig((0, 1, "start"), (0, 2, "two"), (0, 3, "three"), (0, 31, "end"));
        rig.Show(0, 30);
        // Going from 0 to 30 fires the first three events, which are not what this test is about.
        rig.Fired.Clear();
        // Falling from 30 to 2 fires neither the "end" that was jumped over nor "start" and "two";
        // counting resumes from 2, so 3 fires next.
        rig.Show(0, 2);
        Assert.Empty(rig.Fired);
        rig.Show(0, 3);
        Assert.Equal(["0:3:three"], rig.Fired);
    }

    [Fact]
    public void High_speed_still_fires_every_frame_passed()
    {
        using var rig = new Rig((1, 2, "swing"), (1, 9, "hit"), (1, 10, "done"));
        rig.Show(1, 1, speed: 8);
        // One engine frame moves the clip from 1 to 10, and the events between must all come out
        // in frame order.
        rig.Show(1, 10, speed: 8);
        Assert.Equal(["1:2:swing", "1:9:hit", "1:10:done"], rig.Fired);
    }

    [Fact]
    public void A_new_clip_below_the_previous_frame_waits_until_it_passes_it()
    {
        using var rig = new Rig((1, 2, "early"), (1, 6, "mid"), (1, 8, "late"));
        rig.Show(0, 5);
        // The previous frame, 5, was set by clip 0, so frame 2 of the new clip counts as a step
        // back and "early" stays silent. The later step from 5 to 8 covers 6 and 8.
        rig.Show(1, 2);
        rig.Show(1, 5);
        Assert.Empty(rig.Fired);
        rig.Show(1, 8);
        Assert.Equal(["1:6:mid", "1:8:late"], rig.Fired);
    }

    [Fact]
    public void Firing_writes_the_event_log_line()
    {
        using var log = ShellFixture.CaptureLog();
        using var rig = new Rig((0, 2, "footstep"));
        rig.Show(0, 2);
        Assert.Contains(log.Lines, l => l.message.Contains("动画事件:[footstep]触发在第2帧."));
    }

    [Fact]
    public void Add_fills_clip_maps_up_to_the_index_and_clear_all_empties()
    {
        var data = new GPUAnimationEventData();
        // Index 3 needs maps 0 to 3, so four exist and the first three are empty. Each map is
        // keyed by frame, so a second Add on the same clip and frame replaces the name.
        data.Add(3, 12, "hit");
        Assert.Equal(4, data.ClipEvents.Count);
        Assert.Equal("hit", Assert.Single(data.ClipEvents[3]).Value);
        Assert.All(data.ClipEvents.Take(3), Assert.Empty);
        data.Add(3, 12, "crit");
        Assert.Equal("crit", data.ClipEvents[3][12]);
        data.ClearAll();
        Assert.Empty(data.ClipEvents);
        Assert.Throws<ArgumentOutOfRangeException>(() => data.Add(-1, 1, "x"));
    }

    [Fact]
    public void A_trigger_without_clip_maps_does_nothing()
    {
        using var rig = new Rig();
        rig.Show(0, 5);
        Assert.Equal(0, rig.Trigger.AnimationClipsCount);
        // The previous frame stays 0 although frame 5 was shown: without clip maps the trigger
        // does not even track the frame.
        Assert.Equal(0, rig.Trigger.m_PreFrame);
    }
}
