using Engine;

namespace Game.Logic;

/// <summary>
/// The shell's wall clock: the running engine's time provider, so a test that steps the engine's clock steps
/// every date the shell writes (update times, crash-report names, SDK timestamps) with it.
/// </summary>
internal static class ShellClock
{
    public static TimeProvider Time => EngineLoop.Current?.TimeProvider ?? TimeProvider.System;

    public static DateTimeOffset Now => Time.GetUtcNow();
}
