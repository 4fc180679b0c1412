using R3;

namespace Shell.Tests.net;

internal static class Frames
{
    /// <summary>Runs frames until the condition holds; fails after the time-out instead of hanging.</summary>
    public static void Until(FakeFrameProvider frames, Func<bool> done, int timeoutMs = 10000, string? what = null)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        var spin = new SpinWait();
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
            {
                Assert.Fail($"timed out waiting for {what ?? "the condition"}");
            }
            frames.Advance();
            spin.SpinOnce(sleep1Threshold: 10);
        }
    }

    /// <summary>Waits without running frames, for conditions filled by worker threads.</summary>
    public static void Wait(Func<bool> done, int timeoutMs = 10000, string? what = null)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        var spin = new SpinWait();
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
            {
                Assert.Fail($"timed out waiting for {what ?? "the condition"}");
            }
            spin.SpinOnce(sleep1Threshold: 10);
        }
    }
}
