namespace Engine;

/// <summary>
/// No window: a fixed screen size, always focused; tests can change size, focus and pause. When pacing is on,
/// frames wait for the real clock at the target frame rate, so network time-outs and real servers see the same
/// pace as in a window; off (the default for tests), frames run as fast as they can.
/// </summary>
public sealed class HeadlessWindow(int width = 1280, int height = 720, bool paceToRealTime = false) : IWindowService
{
    private readonly RealClock pacer = new();
    private double nextFrame;

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public Rect? SafeAreaOverride { get; set; }

    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, Width, Height);

    public bool IsFocused { get; set; } = true;

    public bool IsMinimized { get; set; }

    public bool CloseRequested { get; set; }

    public int TargetFrameRate { get; private set; }

    public bool PaceToRealTime { get; } = paceToRealTime;

    public void PollEvents()
    {
        if (!PaceToRealTime || TargetFrameRate <= 0)
        {
            return;
        }
        var now = pacer.Seconds;
        if (nextFrame > now)
        {
#pragma warning disable RS0030 // without a window there is no vsync to wait on: the frame loop paces itself here
            Thread.Sleep(TimeSpan.FromSeconds(nextFrame - now));
#pragma warning restore RS0030
        }
        // A frame that ran late does not make the next ones rush to catch up.
        nextFrame = Math.Max(nextFrame, now) + (1.0 / TargetFrameRate);
    }

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    public void Close() => CloseRequested = true;
}
