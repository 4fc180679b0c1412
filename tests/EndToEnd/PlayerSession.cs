using DemoHost;
using DevServer.Cdn;
using DevServer.Version;
using Engine;
using Engine.UI;
using Game.Logic;
using Player;

namespace EndToEnd;

/// <summary>
/// One start of the player, in-process and headless, from the first scene on, in a shell runtime of its own
/// that ends with the session. The player asks either a version server of the test's own on loopback (or an
/// address nothing answers) and downloads nothing, or the demo's version server, which points it at the demo
/// content packed into the data folder and served by the dev CDN on loopback.
/// </summary>
public sealed class PlayerSession : IAsyncDisposable
{
    public const string LoadDllLine = "LoadDll";

    private readonly DemoVersionService version;
    private readonly ShellRuntime runtime;
    private readonly ShellFixture shell;
    private readonly DemoCdn? cdn;
    private readonly bool ownsDataDir;

    private PlayerSession(DemoVersionService version, ShellRuntime runtime, ShellFixture shell, VersionServer? versionServer, DemoCdn? cdn, bool ownsDataDir)
    {
        this.version = version;
        this.runtime = runtime;
        this.shell = shell;
        this.cdn = cdn;
        this.ownsDataDir = ownsDataDir;
        VersionServer = versionServer;
    }

    /// <summary>The test's own version server; null when the session asks the demo's or an unreachable one.</summary>
    public VersionServer? VersionServer { get; }

    public DemoCdn Cdn => cdn ?? throw new InvalidOperationException("this session runs without the demo CDN");

    public CdnServer Server => Cdn.Server!;

    public EngineLoop Loop => shell.Loop;

    public string DataDir => shell.DataDir;

    public GameContext Context => GameContext.GetInstance();

    public AlertWindow Alert => Context.AlertWindow;

    public IReadOnlyList<string> Lines => shell.Lines;

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => shell.Entries;

    public bool Reached(string line) => Lines.Contains(line);

    /// <summary>Called after every frame that <see cref="RunUntil"/> runs.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>A start against a version server of the test's own, in a fresh data folder that goes with the session.</summary>
    /// <param name="reply">The version server's settings; null points the player at <paramref name="unreachable"/> instead.</param>
    public static async Task<PlayerSession> WithVersionServerAsync(RuntimePlatform platform, VersionSettings? reply, string? unreachable = null,
        Action<string>? prepareResources = null, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        var dataDir = Directory.CreateTempSubdirectory("e2e-startup-").FullName;
        var runtime = new ShellRuntime();
        VersionServer? server = null;
        try
        {
            server = reply is null ? null : await VersionServer.StartAsync(reply);
            var version = await DemoVersionService.StartAsync(dataDir, ShippedResources, server?.BaseUrl ?? unreachable);
            prepareResources?.Invoke(version.ResourcesPath);
            return Launch(ShellFixture.Create(), runtime, version, dataDir, platform, network, server, null, ownsDataDir: true);
        }
        catch
        {
            runtime.Dispose();
            if (server is not null)
            {
                await server.DisposeAsync();
            }
            throw;
        }
    }

    /// <summary>A start against the demo's services: <paramref name="content"/> packed into <paramref name="dataDir"/> (the caller's) and served on loopback.</summary>
    /// <param name="bareOk">The version server answers a plain "ok" with no CDN roots.</param>
    /// <param name="outsideCdn">The roots of a CDN outside the process (its fallback written into the resources too).</param>
    /// <param name="autoplay">The demo game plays itself through the scripted input (or <paramref name="input"/>'s script).</param>
    public static async Task<PlayerSession> WithDemoCdnAsync(string content, string dataDir, RuntimePlatform platform = RuntimePlatform.Android,
        NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork, Action<DemoCdn>? beforeStart = null, bool bareOk = false,
        (string Main, string Fallback)? outsideCdn = null, bool autoplay = false, InputScript? input = null)
    {
        // The demo's services write into the run's state (the built-in package root), so the run comes first.
        var runtime = new ShellRuntime();
        try
        {
            var cdn = await DemoCdn.StartAsync(dataDir, content, outsideCdn?.Main, platform);
            if (outsideCdn is { } roots)
            {
                cdn.ExtraSettings["pkgCdn2"] = roots.Fallback;
                cdn.ExtraSettings["pkgExpCdn2"] = roots.Fallback;
            }
            beforeStart?.Invoke(cdn);
            var version = await DemoVersionService.StartAsync(dataDir, ShippedResources, null,
                bareOk ? DemoVersionService.DefaultSettings() : cdn.VersionSettings());
            cdn.InstallInto(version.ResourcesPath);
            cdn.UseInRun();
            if (outsideCdn is { } outside)
            {
                var baseSettings = Path.Combine(version.ResourcesPath, "base_setting.json");
                var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(baseSettings))!.AsObject();
                json["cdn_path_pkg2"] = outside.Fallback;
                json["kelvo_cdn_path_pkg2"] = outside.Fallback;
                File.WriteAllText(baseSettings, json.ToJsonString());
            }
            var builder = ShellFixture.Create();
            if (autoplay || input is not null)
            {
                var headless = HeadlessPlatform.Create();
                // The render pipeline with a device that draws nothing, as the shipped player runs headless.
                builder.Platform(headless with { Input = new ScriptedInput(input ?? new InputScript(ScriptedInput.AutoplayName), headless.Input), Renderer = PipelineRenderService.CreateHeadless() });
            }
            return Launch(builder, runtime, version, dataDir, platform, network, null, cdn, ownsDataDir: false);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames until the condition holds; real time passes too, for the loopback I/O.</summary>
    public void RunUntil(Func<bool> condition, string what, int seconds = 30) => shell.RunUntil(condition, what, seconds, AfterFrame);

    public void RunFrames(int n) => shell.Frames(n);

    /// <summary>The step-timing names in the order they were logged ("~~N.name 耗时：…").</summary>
    public IReadOnlyList<string> TimingSteps() => ShellFixture.TimingSteps(Lines);

    /// <summary>Bundle and raw files fetched from either root (versions and manifests left out).</summary>
    public IReadOnlyList<string> FetchedFiles() => Server.Main.Requests.Concat(Server.Fallback.Requests)
        .Select(r => r.Path)
        .Where(p => !p.Contains(".version", StringComparison.Ordinal) && !p.Contains(".manifest", StringComparison.Ordinal) && !p.EndsWith(".sig", StringComparison.Ordinal))
        .ToArray();

    /// <summary>A label of the first scene by its path, as the player shows it.</summary>
    public static string Label(string path) => SceneObject.FindIncludingInactive(path)?.GetComponent<Text>()?.Content ?? "";

    public static bool IsActive(string path) => SceneObject.FindIncludingInactive(path) is { ActiveInHierarchy: true };

    /// <summary>Presses a button of the first scene the way the event system does.</summary>
    public static void Press(string path) => SceneObject.FindIncludingInactive(path)!.GetComponent<Button>()!.OnClick.Invoke();

    public async ValueTask DisposeAsync()
    {
        shell.Dispose();
        runtime.Dispose();
        await version.DisposeAsync();
        if (VersionServer is not null)
        {
            await VersionServer.DisposeAsync();
        }
        if (cdn is not null)
        {
            await cdn.DisposeAsync();
        }
        if (ownsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "Resources");

    private static PlayerSession Launch(ShellFixtureBuilder builder, ShellRuntime runtime, DemoVersionService version, string dataDir,
        RuntimePlatform platform, NetworkReachability network, VersionServer? versionServer, DemoCdn? cdn, bool ownsDataDir)
    {
        var shell = builder
            .Runtime(runtime)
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
        var session = new PlayerSession(version, runtime, shell, versionServer, cdn, ownsDataDir);
        Font.Default = new Font("UI", PlayerHost.LatinFontPath, PlayerHost.FontPath);
        SceneLoader.Load(PlayerHost.FirstScene);
        return session;
    }
}
