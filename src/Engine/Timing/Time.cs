namespace Engine;

/// <summary>The frame clock: scaled game time, unscaled time and frame count, advanced by the engine loop.</summary>
public static class Time
{
    private static float timeScale = 1f;
    private static bool inFixedStep;

    /// <summary>Seconds the current frame took on the game clock (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : (float)ScaledDelta;

    public static float UnscaledDeltaTime => (float)UnscaledDelta;

    /// <summary>Game time in seconds at the start of this frame (scaled; stops when the scale is 0).</summary>
    public static float CurrentTime => (float)TimeAsDouble;

    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Seconds since the engine started, read from the clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)(EngineLoop.Current?.Clock.Seconds ?? 0);

    public static long FrameCount { get; internal set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative") : value;
    }

    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game clock accepts, so a stall does not run hundreds of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static double TimeAsDouble { get; internal set; }

    public static double UnscaledTimeAsDouble { get; internal set; }

    public static double FixedTimeAsDouble { get; internal set; }

    internal static double ScaledDelta { get; set; }

    internal static double UnscaledDelta { get; set; }

    internal static bool InFixedStep
    {
        get => inFixedStep;
        set => inFixedStep = value;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        inFixedStep = false;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        TimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FixedTimeAsDouble = 0;
        ScaledDelta = 0;
        UnscaledDelta = 0;
    }
}
