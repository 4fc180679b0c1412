/*
 * Checks how often the loop draws when Screen.Unpaced is set. On a clock that reports real time,
 * the loop updates in each frame but draws only when a draw is due, and passes the other frames to
 * SkipFrame. On a virtual clock the setting changes neither pacing nor drawing. SteppedRealClock
 * moves only when a test adds to Seconds, so results do not depend on the machine's speed, and
 * CountingRenderer tallies both kinds of frame.
 */
using Engine;

namespace Engine.Tests.Loop;

[Collection(Collections.Runtime)]
public sealed class UnpacedFramesTests
{
    [Fact]
    public void Unpaced_on_a_real_clock_the_loop_draws_at_the_target_rate_and_paces_again_when_cleared()
    {
        var clock = new SteppedRealClock();
        var renderer = new CountingRenderer();
        var window = new HeadlessWindow();
        var platform = HeadlessPlatform.Create() with { Window = window, Renderer = renderer };
        using var engine = new EngineFixture(platform: platform, clock: clock);
        Screen.TargetFrameRate = 60;
        Screen.Unpaced = true;
        // Unpaced mode turns off waiting in the window but leaves the target the game asked for
        // readable.
        Assert.Equal(0, window.TargetFrameRate);
        Assert.Equal(60, Screen.TargetFrameRate);

        // 200 frames 2 ms apart: 0.4 s. The first draw waits its delay; then a draw every 1/30 s (the unpaced
        // cap, below the target's 60) and the other frames left out.
        var drawnAt = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            clock.Seconds += 0.002;
            var before = renderer.Drawn;
            engine.Loop.RunFrame();
            if (renderer.Drawn > before)
            {
                drawnAt.Add(Time.UnscaledTimeAsDouble);
            }
        }
        // A draw can come only on a 2 ms step, so it may be up to one step late; 0.003 allows for
        // that.
        Assert.InRange(drawnAt[0], EngineLoop.UnpacedFirstDrawDelay, EngineLoop.UnpacedFirstDrawDelay + 0.003);
        Assert.InRange(renderer.Drawn, 5, 6);
        // A draw due after 33.3 ms falls on the 34 ms step. The 1e-9 absorbs rounding in the
        // summed clock.
        Assert.All(drawnAt.Zip(drawnAt.Skip(1)), p => Assert.InRange(p.Second - p.First, (1.0 / 30) - 1e-9, (1.0 / 30) + 0.003));
        // Each frame is either drawn or skipped, never both and never neither.
        Assert.Equal(200 - renderer.Drawn, renderer.Skipped);
        Assert.Equal(renderer.Drawn, engine.Loop.FramesDrawn);

        Screen.Unpaced = false;
        Assert.Equal(60, window.TargetFrameRate);
        var drawn = renderer.Drawn;
        for (var i = 0; i < 10; i++)
        {
            clock.Seconds += 0.002;
            engine.Loop.RunFrame();
        }
        // The same 2 ms steps now draw each time, so the cap no longer applies once the mode is
        // cleared.
        Assert.Equal(drawn + 10, renderer.Drawn);
    }

    [Fact]
    public void A_start_that_leaves_the_unpaced_mode_before_the_first_draw_is_due_draws_that_frame()
    {
        var clock = new SteppedRealClock();
        var renderer = new CountingRenderer();
        using var engine = new EngineFixture(platform: HeadlessPlatform.Create() with { Renderer = renderer }, clock: clock);
        Screen.Unpaced = true;
        for (var i = 0; i < 20; i++)
        {
            clock.Seconds += 0.002;
            engine.Loop.RunFrame();
        }
        // 20 steps of 2 ms make 40 ms, which is still before the first draw is due.
        Assert.Equal(0, renderer.Drawn);

        Screen.Unpaced = false;
        clock.Seconds += 0.002;
        engine.Loop.RunFrame();
        Assert.Equal(1, renderer.Drawn);
    }

    [Fact]
    public void A_virtual_clock_keeps_its_pacing_and_draws_every_frame_while_unpaced()
    {
        var renderer = new CountingRenderer();
        var window = new HeadlessWindow();
        using var engine = new EngineFixture(platform: HeadlessPlatform.Create() with { Window = window, Renderer = renderer });
        Screen.TargetFrameRate = 30;
        Screen.Unpaced = true;
        // Unlike on the real clock, the window keeps its rate here instead of dropping to 0.
        Assert.Equal(30, window.TargetFrameRate);
        engine.Frames(20);
        Assert.Equal(20, renderer.Drawn);
        Assert.Equal(0, renderer.Skipped);
        Assert.Equal(20, engine.Loop.FramesDrawn);
    }

    private sealed class SteppedRealClock : IClock
    {
        public double Seconds { get; set; }

        public bool IsRealTime => true;

        public void Tick()
        {
        }
    }

    private sealed class CountingRenderer : IRenderService
    {
        public int Drawn { get; private set; }

        public int Skipped { get; private set; }

        public void RenderFrame(EngineLoop loop) => Drawn++;

        public bool SkipFrame(EngineLoop loop)
        {
            Skipped++;
            return false;
        }
    }
}
