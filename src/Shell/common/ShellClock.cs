using Engine;

namespace Game.Logic;

/// <summary>
/// The shell's clocks, read from the running engine loop. <see cref="Now"/> is the engine's wall clock, so a
/// test that steps the engine's clock steps every date the shell writes (update times, crash-report names,
/// SDK timestamps) with it; <see cref="RealTime"/> is the machine's, for time-outs and watchdogs of real I/O.
/// </summary>
internal static class ShellClock
{
    public static TimeProvider Time => Loop.TimeProvider;

    public static DateTimeOffset Now => Time.GetUtcNow();

    public static TimeProvider RealTime => Loop.RealTime;

    /// <summary>The engine's random source, so a test can seed what the shell draws.</summary>
    public static Random Random => Loop.Random;

    private static EngineLoop Loop =>
        EngineLoop.Current ?? throw new InvalidOperationException("the shell reads its clock before an engine loop runs");
}
