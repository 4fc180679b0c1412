using System.ComponentModel;

namespace Engine;

/// <summary>The frame clock: scaled game time, unscaled time and frame count, advanced by the engine loop.</summary>
[Description("Static, main thread: the scaled clock stops with TimeScale 0, the unscaled and real-time clocks do not; headless runs advance a fixed step per frame.")]
public static partial class Time
{
    /// <summary>Seconds the current frame took on the game clock (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => S.inFixedStep ? S.FixedDeltaTime : (float)S.scaledDelta;

    public static float UnscaledDeltaTime => (float)S.unscaledDelta;

    /// <summary>Game time in seconds at the start of this frame (scaled; stops when the scale is 0).</summary>
    public static float CurrentTime => S.currentTime;

    /// <summary>
    /// The game clock in double precision. Its float form is kept beside it when it moves, so that reading
    /// <see cref="CurrentTime"/> is one load: bone sampling reads it per attachment, at the head of the path to
    /// the pixels.
    /// </summary>
    public static double TimeAsDouble
    {
        get => S.timeAsDouble;
        internal set
        {
            var state = S;
            state.timeAsDouble = value;
            state.currentTime = (float)value;
        }
    }

    public static float UnscaledTime => (float)S.UnscaledTimeAsDouble;

    /// <summary>Seconds since the engine started, read from the clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)(EngineLoop.Current?.Clock.Seconds ?? 0);

    public static float TimeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative") : value;
    }

    internal static double ScaledDelta { get => S.scaledDelta; set => S.scaledDelta = value; }

    internal static double UnscaledDelta { get => S.unscaledDelta; set => S.unscaledDelta = value; }

    internal static bool InFixedStep { get => S.inFixedStep; set => S.inFixedStep = value; }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        [StateSetter(SetterAccess.Internal)]
        public long FrameCount;

        public float FixedDeltaTime = 0.02f;

        /// <summary>Longest frame the game clock accepts, so a stall does not run hundreds of fixed steps.</summary>
        public float MaximumDeltaTime = 1f / 3f;


        [StateSetter(SetterAccess.Internal)]
        public double UnscaledTimeAsDouble;

        [StateSetter(SetterAccess.Internal)]
        public double FixedTimeAsDouble;

        internal double timeAsDouble;
        internal float currentTime;
        internal float timeScale = 1f;
        internal bool inFixedStep;
        internal double scaledDelta;
        internal double unscaledDelta;
    }
}
