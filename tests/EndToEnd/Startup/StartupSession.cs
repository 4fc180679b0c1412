using DemoHost;
using DevServer.Version;
using Engine;
using Engine.UI;
using Game.Logic;
using Player;
using Torvi;

namespace EndToEnd.Startup;

/// <summary>
/// One start of the player, in-process and headless, from the first scene on, against a version server of
/// the test's own on loopback (or an address nothing answers). The shell's process-wide state is cleared
/// before and after, as a fresh process would have it.
/// </summary>
public sealed class StartupSession : IAsyncDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = [];
    private readonly DemoVersionService version;

    private StartupSession(VersionServer? server, DemoVersionService version, EngineLoop loop, string dataDir)
    {
        Server = server;
        this.version = version;
        Loop = loop;
        DataDir = dataDir;
    }

    public VersionServer? Server { get; }

    public EngineLoop Loop { get; }

    public string DataDir { get; }

    public GameContext Context => GameContext.GetInstance();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.Select(l => l.Message).ToArray();
            }
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public bool Reached(string line) => Lines.Contains(line);

    /// <param name="reply">The version server's settings; null points the player at <paramref name="unreachable"/> instead.</param>
    public static async Task<StartupSession> StartAsync(RuntimePlatform platform, VersionSettings? reply, string? unreachable = null, Action<string>? prepareResources = null,
        NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        ResetShell();
        var dataDir = Directory.CreateTempSubdirectory("e2e-startup-").FullName;
        var server = reply is null ? null : await VersionServer.StartAsync(reply);
        var version = await DemoVersionService.StartAsync(dataDir, Path.Combine(AppContext.BaseDirectory, "Resources"), server?.BaseUrl ?? unreachable);
        prepareResources?.Invoke(version.ResourcesPath);
        var loop = new EngineLoop(HeadlessPlatform.Create(), new VirtualClock(1.0 / 60), new EngineOptions
        {
            RealTime = TimeProvider.System,
            Random = new Random(1),
            Platform = platform,
            Network = network,
            PersistentDataPath = dataDir,
            ResourcesPath = version.ResourcesPath,
            Identifier = CSVersion.GamePackageName,
            Version = CSVersion.Version,
            ProductName = CSVersion.GameNameTxt,
            LogToFile = false,
        });
        var session = new StartupSession(server, version, loop, dataDir);
        EngineLog.Logged += session.OnLogged;
        Font.Default ??= new Font("UI", PlayerHost.LatinFontPath, PlayerHost.FontPath);
        SceneLoader.Load(PlayerHost.FirstScene);
        return session;
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add((level, message));
        }
    }

    /// <summary>Runs frames until the condition holds; real time passes too, for the loopback I/O.</summary>
    public void RunUntil(Func<bool> condition, string what, int seconds = 30)
    {
        var deadline = Environment.TickCount64 + (seconds * 1000L);
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException($"{what}: not reached after {seconds} s; last lines:\n" + string.Join("\n", Lines.TakeLast(25)));
            }
            if (!Loop.IsRunning)
            {
                throw new InvalidOperationException($"{what}: the player quit; last lines:\n" + string.Join("\n", Lines.TakeLast(25)));
            }
            Loop.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void RunFrames(int n)
    {
        for (var i = 0; i < n && Loop.IsRunning; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>The step-timing names in the order they were logged ("~~N.name 耗时：…").</summary>
    public IReadOnlyList<string> TimingSteps() => ShellState.TimingSteps(Lines);

    /// <summary>A label of the first scene by its path, as the player shows it.</summary>
    public static string Label(string path) => SceneObject.FindIncludingInactive(path)?.GetComponent<Text>()?.Content ?? "";

    public static bool IsActive(string path) => SceneObject.FindIncludingInactive(path) is { ActiveInHierarchy: true };

    /// <summary>Presses a button of the first scene the way the event system does.</summary>
    public static void Press(string path) => SceneObject.FindIncludingInactive(path)!.GetComponent<Button>()!.OnClick.Invoke();

    public static void ResetShell() => ShellState.Reset();

    public async ValueTask DisposeAsync()
    {
        EngineLog.Logged -= OnLogged;
        Loop.Dispose();
        ResetShell();
        await version.DisposeAsync();
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
