using System.Runtime.CompilerServices;
using DemoHost;
using Engine;
using Game.Logic;
using Player;

namespace EndToEnd.Runtime;

/// <summary>The player's restart: the run quits, its shell runtime goes, and a fresh run starts in the same process.</summary>
[Collection(Collections.Runtime)]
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

    [Fact]
    public void Twenty_restarts_of_the_demo_leave_one_game_assembly_loaded_and_the_helpers_see_the_running_one()
    {
        var options = new PlayerOptions { Headless = true, DataDir = dataDir };
        var demo = new DemoOptions();
        using var services = DemoStartup.Start(options, demo);
        var runs = new RestartWhenStarted(new DemoExtension(services, demo), 20);

        var code = PlayerHost.Run(options, runs);

        Assert.Equal(0, code);
        Assert.Equal(20, runs.Started);
        Assert.Equal(1, runs.GameAssembliesAtLast);
        Assert.True(runs.HelpersSawTheRunningOne, "a reflection helper answered with an earlier run's assembly");
    }

    /// <summary>Restarts each run once its game has started; the last one counts the game assemblies still loaded, then quits.</summary>
    private sealed class RestartWhenStarted : IPlayerExtension, IDisposable
    {
        private readonly IPlayerExtension inner;
        private readonly int runs;

        public RestartWhenStarted(IPlayerExtension inner, int runs)
        {
            this.inner = inner;
            this.runs = runs;
            EngineLog.Logged += OnLogged;
        }

        public int Started { get; private set; }

        public int GameAssembliesAtLast { get; private set; } = -1;

        public bool HelpersSawTheRunningOne { get; private set; }

        public EngineOptions Configure(EngineOptions options) => inner.Configure(options);

        public void Open(EngineLoop loop, string scene) => inner.Open(loop, scene);

        public void Dispose() => EngineLog.Logged -= OnLogged;

        private void OnLogged(LogLevel level, string message)
        {
            if (message.StartsWith("GameCSharpStart started", StringComparison.Ordinal))
            {
                EngineLoop.Current!.Post(GameStarted);
            }
        }

        private void GameStarted()
        {
            Started++;
            if (Started < runs)
            {
                PlatformFeature.RestartApp();
                return;
            }
            Dispose();
            HelpersSawTheRunningOne = HelpersSeeTheRunningOne();
            for (var i = 0; i < 20 && Count() > 1; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            GameAssembliesAtLast = Count();
            EngineLoop.Current!.RequestQuit();
        }

        // The domain's list, not the load contexts': a context on its way out leaves the contexts' list at once,
        // while anything that still holds one of its types keeps its assembly (and its code) in the domain.
        // Asked while earlier runs' assemblies may still be loaded, on their way out. A method of its own, so
        // no local of a debug build (the domain's list of assemblies) outlives it and keeps them loaded.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static bool HelpersSeeTheRunningOne()
        {
            var running = HotUpdateRuntime.FindAssembly(GameStart.BussinessAssembly);
            return running is not null
                && AssemblyUtils.GetAssembly(AssemblyType.Bussiness) == running
                && ClassUtils.GetClass(AssemblyType.Bussiness, GameStart.gameCSharpStart)?.Assembly == running
                && HotUpdateRuntime.VisibleAssemblies().Count(a => a.GetName().Name == GameStart.BussinessAssembly) == 1;
        }

        private static int Count() => AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name == GameStart.BussinessAssembly);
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
