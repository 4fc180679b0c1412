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
            StartupAhead? ahead = null;
            var command = PlayerOptions.CreateCommand(options => PlayerHost.Run(options, ahead));
            using (ahead = StartupAhead.Begin(args, command))
            {
                return ahead.Parsed.Invoke();
            }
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
