namespace Engine;

/// <summary>The screen as the game sees it: size, safe area, frame rate and device settings.</summary>
public static class Screen
{
    public const int NeverSleep = -1;

    private static int targetFrameRate = -1;

    public static int Width => EngineLoop.Current?.Platform.Window.Width ?? 0;

    public static int Height => EngineLoop.Current?.Platform.Window.Height ?? 0;

    public static Rect SafeArea => EngineLoop.Current?.Platform.Window.SafeArea ?? default;

    /// <summary>Frames per second the loop paces to; -1 runs at the platform's default.</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            EngineLoop.Current?.Platform.Window.SetTargetFrameRate(value);
        }
    }

    public static int VSyncCount { get; set; }

    /// <summary>Seconds of inactivity before the device dims; <see cref="NeverSleep"/> keeps it awake.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static ScreenOrientations AutoRotation { get; set; } = ScreenOrientations.LandscapeLeft | ScreenOrientations.LandscapeRight;

    internal static void Reset()
    {
        targetFrameRate = -1;
        VSyncCount = 0;
        SleepTimeout = -2;
        AutoRotation = ScreenOrientations.LandscapeLeft | ScreenOrientations.LandscapeRight;
    }
}
