/*
 * Times a run of PollEvents calls to show that the window waits between frames only when built
 * with pacing on.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests.Headless;

public sealed class HeadlessWindowTests
{
    [Theory]
    [InlineData("paced at 50 fps", true, 10, 0.15, 3.0)]
    [InlineData("unpaced", false, 10, 0.0, 0.15)]
    public void A_headless_window_paces_frames_only_when_asked(string name, bool pace, int frames, double minSeconds, double maxSeconds)
    {
        var window = new HeadlessWindow(paceToRealTime: pace);
        window.SetTargetFrameRate(50);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            window.PollEvents();
        }
        var seconds = watch.Elapsed.TotalSeconds;
        Assert.True(seconds >= minSeconds && seconds <= maxSeconds, $"{name}: {frames} frames took {seconds:F3} s");
    }
}
