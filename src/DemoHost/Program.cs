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
        // Signals during the demo's start (packing, services) wait for the player's quit instead of killing the process.
        StopSignals.Listen();
        // The folder is the player's before the demo's services pack and copy into it.
        DataFolder folder;
        try
        {
            folder = DataFolder.Claim(options.DataDir);
        }
        catch (DataFolderException e)
        {
            EngineLog.Error(e.Message);
            return DataFolder.ExitCode;
        }
        using var held = folder;
        try
        {
            using var services = DemoStartup.Start(options, demo);
            return PlayerHost.Run(options, new DemoExtension(services, demo));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("the demo stopped: " + DataFolder.CannotWrite(folder.FullPath, e));
            return DataFolder.ExitCode;
        }
    }
}
