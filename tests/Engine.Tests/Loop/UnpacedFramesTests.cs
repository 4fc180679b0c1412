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
        Assert.Equal(0, window.TargetFrameRate);
        Assert.Equal(60, Screen.TargetFrameRate);

        // 100 frames 2 ms apart: 0.2 s, so a draw every 1/30 s (the unpaced cap, below the target's 60) and the
        // other frames left out.
        for (var i = 0; i < 100; i++)
        {
            clock.Seconds += 0.002;
            engine.Loop.RunFrame();
        }
        Assert.InRange(renderer.Drawn, 6, 7);
        Assert.Equal(100 - renderer.Drawn, renderer.Skipped);
        Assert.Equal(renderer.Drawn, engine.Loop.FramesDrawn);

        Screen.Unpaced = false;
        Assert.Equal(60, window.TargetFrameRate);
        var drawn = renderer.Drawn;
        for (var i = 0; i < 10; i++)
        {
            clock.Seconds += 0.002;
            engine.Loop.RunFrame();
        }
        Assert.Equal(drawn + 10, renderer.Drawn);
    }

    [Fact]
    public void A_virtual_clock_keeps_its_pacing_and_draws_every_frame_while_unpaced()
    {
        var renderer = new CountingRenderer();
        var window = new HeadlessWindow();
        using var engine = new EngineFixture(platform: HeadlessPlatform.Create() with { Window = window, Renderer = renderer });
        Screen.TargetFrameRate = 30;
        Screen.Unpaced = true;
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
