using Engine;

namespace Game.Logic;

/// <summary>Wall-clock time as the engine reports it, so a test's clock is the shell's clock.</summary>
internal static class ShellClock
{
    public static DateTimeOffset Now => (EngineLoop.Current?.TimeProvider ?? TimeProvider.System).GetUtcNow();
}
