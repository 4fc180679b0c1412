using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Ten frames of a headless window at 50 fps: paced, they take the real time of ten frames (target: within 10%
/// of the baseline, ten 20 ms waits); unpaced, they take no time worth measuring (target: under 1% of it).
/// </summary>
public class HeadlessPacingBenchmark
{
    private const int Frames = 10;
    private const int Rate = 50;

    [Benchmark(Baseline = true)]
    public void TenFrameWaits()
    {
        for (var i = 0; i < Frames; i++)
        {
            Thread.Sleep(1000 / Rate);
        }
    }

    [Benchmark]
    public void Paced() => Run(pace: true);

    [Benchmark]
    public void Unpaced() => Run(pace: false);

    private static void Run(bool pace)
    {
        var window = new HeadlessWindow(paceToRealTime: pace);
        window.SetTargetFrameRate(Rate);
        for (var i = 0; i < Frames; i++)
        {
            window.PollEvents();
        }
    }
}
