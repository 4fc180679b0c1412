using Engine;
using Engine.Raylib;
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
        // The content's own identity, when it has an app file, names the data folder and the window.
        var app = PlayerHost.ReadApp(DemoApp.Load);
        if (app is null)
        {
            return 2;
        }
        // The folder is the player's before the demo's services pack and copy into it.
        if (DataFolder.ClaimOrReport(options.DataDir, app.Identity.PackageId) is not { } folder)
        {
            return DataFolder.ExitCode;
        }
        using var held = folder;
        // Said before the demo packs and starts its services, which a window that cannot open would waste.
        if (!options.Headless && RaylibPlatform.DisplayProblem() is { } display)
        {
            EngineLog.Error(display);
            return 3;
        }
        try
        {
            using var services = DemoStartup.Start(options, demo, app.Identity.PackageId);
            return PlayerHost.Run(options, new DemoExtension(services, demo, app));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a fault in the data folder is reported as one; any other names its own cause.
            var inFolder = e is UnauthorizedAccessException || e.Message.Contains(folder.FullPath, StringComparison.Ordinal);
            EngineLog.Error("the demo stopped: " + (inFolder ? DataFolder.CannotWrite(folder.FullPath, e) : e.Message));
            return DataFolder.ExitCode;
        }
    }
}
