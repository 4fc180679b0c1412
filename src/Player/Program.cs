using Engine;

namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        // The player's entry is the one place that owns the console; everything else logs through the engine log.
        // The console, like the command line, is made ready on a worker while this thread opens the window.
        TextWriter? console = null;
        StartupAhead? ahead = null;
        try
        {
            ahead = StartupAhead.Begin(args, () =>
            {
                console = Console.Out;
                EngineLog.AddWriter(console);
                EngineLog.UseClock(PlayerHost.MachineClock);
                return PlayerOptions.CreateCommand(options => PlayerHost.Run(options, ahead));
            });
            return ahead.Parsed.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk that fails under the player ends it with the cause, not a stack trace.
            EngineLog.Error("the player stopped: " + e.Message);
            return DataFolder.ExitCode;
        }
        finally
        {
            ahead?.Dispose();
            if (console is not null)
            {
                EngineLog.RemoveWriter(console);
            }
        }
    }
}
