using System.ComponentModel;

namespace Engine;

/// <summary>The screen as the game sees it: size, safe area, frame rate and device settings.</summary>
[Description("Static, main thread; sizes in pixels of the window (or the virtual screen when headless); changes to the target frame rate apply from the next frame.")]
public static partial class Screen
{
    public const int NeverSleep = -1;

    public static int Width => EngineLoop.Current?.Platform.Window.Width ?? 0;

    public static int Height => EngineLoop.Current?.Platform.Window.Height ?? 0;

    public static Rect SafeArea => EngineLoop.Current?.Platform.Window.SafeArea ?? default;

    /// <summary>Frames per second the loop paces to; -1 runs at the platform's default.</summary>
    public static int TargetFrameRate
    {
        get => S.targetFrameRate;
        set
        {
            S.targetFrameRate = EngineLoop.Current?.Options.FrameRate ?? value;
            ApplyPacing();
        }
    }

    /// <summary>
    /// While set, a loop on the real clock draws its frames as fast as they come instead of pacing them to
    /// <see cref="TargetFrameRate"/>: a sequence that moves one step a frame (a loading page) then waits for
    /// nothing. A virtual clock keeps its pacing, since its time must follow the real one. The target rate
    /// is kept and applies again once this is cleared.
    /// </summary>
    public static bool Unpaced
    {
        get => S.unpaced;
        set
        {
            S.unpaced = value;
            ApplyPacing();
        }
    }

    private static void ApplyPacing()
    {
        if (EngineLoop.Current is { } loop)
        {
            loop.Platform.Window.SetTargetFrameRate(S.unpaced && loop.Clock.IsRealTime ? 0 : S.targetFrameRate);
        }
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        public int VSyncCount;

        /// <summary>Seconds of inactivity before the device dims; <see cref="NeverSleep"/> keeps it awake.</summary>
        public int SleepTimeout = -2;

        public ScreenOrientations AutoRotation = ScreenOrientations.LandscapeLeft | ScreenOrientations.LandscapeRight;

        internal int targetFrameRate = -1;
        internal bool unpaced;
    }
}
