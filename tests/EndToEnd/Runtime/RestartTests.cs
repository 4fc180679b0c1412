/*
 * Runs the player host once with an extension that asks for a restart during the first run, then
 * compares what the two runs found when their scene opened. The first run leaves marks in static
 * state, and the second must see defaults there, along with a new runtime and game context. The
 * host call returns only after both runs, so the assertions work on the extension's recorded list
 * and the captured log.
 */
using Engine;
using Game.Logic;
using Player;

namespace EndToEnd.Runtime;

/// <summary>The player's restart: the run quits, its shell runtime goes, and a fresh run starts in the same process.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("e2e-restart-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_restart_ends_the_run_and_the_next_run_starts_with_a_new_runtime_and_none_of_the_old_state()
    {
        var runs = new RestartOnce();
        using var log = new LogCapture();

        var code = PlayerHost.Run(new PlayerOptions { Headless = true, Frames = 10, DataDir = dataDir }, runs);

        Assert.Equal(0, code);
        Assert.Equal(2, runs.Seen.Count);
        var (first, second) = (runs.Seen[0], runs.Seen[1]);
        Assert.NotSame(first.Runtime, second.Runtime);
        Assert.False(first.Runtime.IsRunning);
        Assert.NotSame(first.Context, second.Context);
        // The first run set a remote path and the ERROR level; null and DEBUG here show that
        // neither carried over.
        Assert.Equal((null, Log.DEBUG), (second.RemotePath, second.LogLevel));
        var lines = log.Lines.Select(l => l.message).ToList();
        Assert.Contains("开始重启应用...", lines);
        Assert.Contains("restarting the player in place", lines);
        Assert.Equal(2, lines.Count(l => l.StartsWith("quit after ", StringComparison.Ordinal)));
    }

    /// <summary>Asks for a restart in the first run's first frame and records what each run found at its start.</summary>
    private sealed class RestartOnce : IPlayerExtension
    {
        public List<(ShellRuntime Runtime, GameContext Context, string? RemotePath, int LogLevel)> Seen { get; } = [];

        public EngineOptions Configure(EngineOptions options) => options;

        public void Open(EngineLoop loop, string scene)
        {
            // Recorded before the changes below, so each entry holds the state the run began with.
            Seen.Add((ShellRuntime.Current, GameContext.GetInstance(), ServerContext.RemotePath, Log.level));
            // The count is 1 only in the first run; without this check the second run would ask
            // for a restart too.
            if (Seen.Count == 1)
            {
                ServerContext.RemotePath = "http://127.0.0.1:1/first-run";
                Log.SetLev(Log.ERROR);
                loop.Post(PlatformFeature.RestartApp);
            }
        }
    }
}
