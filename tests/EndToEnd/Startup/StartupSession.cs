using DemoHost;
using DevServer.Version;
using Engine;
using Engine.UI;
using Game.Logic;
using Player;

namespace EndToEnd.Startup;

/// <summary>
/// One start of the player, in-process and headless, from the first scene on, against a version server of
/// the test's own on loopback (or an address nothing answers), in a shell runtime of its own.
/// </summary>
public sealed class StartupSession : IAsyncDisposable
{
    private readonly DemoVersionService version;
    private readonly ShellFixture shell;

    private StartupSession(VersionServer? server, DemoVersionService version, ShellFixture shell)
    {
        Server = server;
        this.version = version;
        this.shell = shell;
    }

    public VersionServer? Server { get; }

    public EngineLoop Loop => shell.Loop;

    public string DataDir => shell.DataDir;

    public GameContext Context => GameContext.GetInstance();

    public IReadOnlyList<string> Lines => shell.Lines;

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => shell.Entries;

    public bool Reached(string line) => Lines.Contains(line);

    /// <param name="reply">The version server's settings; null points the player at <paramref name="unreachable"/> instead.</param>
    public static async Task<StartupSession> StartAsync(RuntimePlatform platform, VersionSettings? reply, string? unreachable = null, Action<string>? prepareResources = null,
        NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        var dataDir = Directory.CreateTempSubdirectory("e2e-startup-").FullName;
        var server = reply is null ? null : await VersionServer.StartAsync(reply);
        var version = await DemoVersionService.StartAsync(dataDir, Path.Combine(AppContext.BaseDirectory, "Resources"), server?.BaseUrl ?? unreachable);
        prepareResources?.Invoke(version.ResourcesPath);
        var shell = ShellFixture.Create()
            .Step(1.0 / 60)
            .DataDir(dataDir)
            .SettingsFromResources()
            .Options(new EngineOptions
            {
                Platform = platform,
                Network = network,
                ResourcesPath = version.ResourcesPath,
                Identifier = CSVersion.GamePackageName,
                Version = CSVersion.Version,
                ProductName = CSVersion.GameNameTxt,
            })
            .Build();
        var session = new StartupSession(server, version, shell);
        Font.Default ??= new Font("UI", PlayerHost.LatinFontPath, PlayerHost.FontPath);
        SceneLoader.Load(PlayerHost.FirstScene);
        return session;
    }

    /// <summary>Runs frames until the condition holds; real time passes too, for the loopback I/O.</summary>
    public void RunUntil(Func<bool> condition, string what, int seconds = 30) => shell.RunUntil(condition, what, seconds);

    public void RunFrames(int n) => shell.Frames(n);

    /// <summary>The step-timing names in the order they were logged ("~~N.name 耗时：…").</summary>
    public IReadOnlyList<string> TimingSteps() => ShellFixture.TimingSteps(Lines);

    /// <summary>A label of the first scene by its path, as the player shows it.</summary>
    public static string Label(string path) => SceneObject.FindIncludingInactive(path)?.GetComponent<Text>()?.Content ?? "";

    public static bool IsActive(string path) => SceneObject.FindIncludingInactive(path) is { ActiveInHierarchy: true };

    /// <summary>Presses a button of the first scene the way the event system does.</summary>
    public static void Press(string path) => SceneObject.FindIncludingInactive(path)!.GetComponent<Button>()!.OnClick.Invoke();

    public async ValueTask DisposeAsync()
    {
        shell.Dispose();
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
