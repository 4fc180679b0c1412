using Engine;
using Player;

namespace DemoHost;

public static class Program
{
    public static int Main(string[] args)
    {
        // The host's entry is the one place that owns the console; everything else logs through the engine log.
        var console = Console.Out;
        EngineLog.AddWriter(console);
        EngineLog.UseClock(PlayerHost.MachineClock);
        try
        {
            return DemoOptions.CreateCommand(Run).Parse(args).Invoke();
        }
        finally
        {
            EngineLog.RemoveWriter(console);
        }
    }

    /// <summary>Runs the player with the demo's services around it; returns the process exit code.</summary>
    public static int Run(PlayerOptions options, DemoOptions demo)
    {
        using var services = DemoStartup.Start(options, demo);
        return PlayerHost.Run(options, new DemoExtension(services, demo));
    }
}
