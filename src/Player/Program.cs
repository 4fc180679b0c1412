using Engine;

namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        // The player's entry is the one place that owns the console; everything else logs through the engine log.
        var console = Console.Out;
        EngineLog.AddWriter(console);
        EngineLog.UseClock(PlayerHost.MachineClock);
        try
        {
            return PlayerOptions.CreateCommand(PlayerHost.Run).Parse(args).Invoke();
        }
        finally
        {
            EngineLog.RemoveWriter(console);
        }
    }
}
