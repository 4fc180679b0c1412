using Engine;
using Game.Logic;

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
            // The app file is read on a worker while the command line is parsed: both are first uses of their
            // libraries, milliseconds each, and the window opens only after both.
            var app = Task.Run(AppSettings.LoadShipped);
            return PlayerOptions.CreateCommand(options => PlayerHost.Run(options, app)).Parse(args).Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk that fails under the player ends it with the cause, not a stack trace.
            EngineLog.Error("the player stopped: " + e.Message);
            return DataFolder.ExitCode;
        }
        finally
        {
            EngineLog.RemoveWriter(console);
        }
    }
}
