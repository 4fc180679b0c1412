using System.Diagnostics;
using Engine;

namespace Engine.Tests.Headless;

public sealed class HeadlessWindowTests
{
    // Only the lower bound is a test: a busy machine makes frames slower, never faster. How close pacing comes to
    // the frame time, and how little an unpaced frame costs, is measured in bench/Bench (HeadlessPacingBenchmark).
    [Fact]
    public void A_paced_headless_window_waits_for_the_real_clock_between_frames()
    {
        var window = new HeadlessWindow(paceToRealTime: true);
        window.SetTargetFrameRate(50);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 10; i++)
        {
            window.PollEvents();
        }
        Assert.True(watch.Elapsed.TotalSeconds >= 0.15, $"10 frames at 50 fps took {watch.Elapsed.TotalSeconds:F3} s");
    }
}
