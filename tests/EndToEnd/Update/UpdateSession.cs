using DemoHost;
using DevServer.Cdn;
using Engine;
using Game.Asset;
using Game.Logic;
using Player;

namespace EndToEnd.Update;

/// <summary>
/// One start of the player, in-process and headless, from the first scene on: the demo content packed into
/// the data folder and served by the dev CDN on loopback, the demo's version server in-process, all in a
/// shell runtime of its own that ends with the session.
/// </summary>
public sealed class UpdateSession : IAsyncDisposable
{
    private readonly DemoVersionService version;
    private readonly ShellRuntime runtime;
    private readonly ShellFixture shell;

    private UpdateSession(DemoCdn cdn, DemoVersionService version, ShellRuntime runtime, ShellFixture shell)
    {
        Cdn = cdn;
        this.version = version;
        this.runtime = runtime;
        this.shell = shell;
    }

    public DemoCdn Cdn { get; }

    public CdnServer Server => Cdn.Server!;

    public EngineLoop Loop => shell.Loop;

    public string DataDir => shell.DataDir;

    public GameContext Context => GameContext.GetInstance();

    public AlertWindow Alert => Context.AlertWindow;

    public IReadOnlyList<string> Lines => shell.Lines;

    public bool Reached(string line) => Lines.Contains(line);

    public const string LoadDllLine = "LoadDll";

    /// <summary>A copy of the demo content that a test may change.</summary>
    public static string CopyDemoContent(string into)
    {
        var source = DemoCdn.FindContent() ?? throw new InvalidOperationException("the demo content folder was not found above " + AppContext.BaseDirectory);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(into, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        PointAtSourceProject(source, into);
        return into;
    }

    /// <summary>
    /// The copied game projects would not build away from the repository (their references are relative), so
    /// the copy's rules name the original projects; the packer still builds and seals them.
    /// </summary>
    public static void PointAtSourceProject(string source, string copy)
    {
        var rules = Path.Combine(copy, DemoCdn.RulesFile);
        var text = File.ReadAllText(rules);
        foreach (var project in GameProjects)
        {
            var named = System.Text.Json.JsonSerializer.Serialize(project);
            if (!text.Contains(named, StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the demo rules no longer name the game project " + named);
            }
            text = text.Replace(named, System.Text.Json.JsonSerializer.Serialize(Path.Combine(source, project)), StringComparison.Ordinal);
        }
        File.WriteAllText(rules, text);
    }

    /// <summary>The demo's hot-update projects as its rules name them: the game code and its companion assembly.</summary>
    public static readonly string[] GameProjects = ["hotupdate/Bussiness.csproj", "hotupdate/Game/Assembly-Game.csproj"];

    /// <summary>Makes the copy seal the files of <paramref name="folder"/> (relative to the content) as its code instead of building the project.</summary>
    public static void UseCodeFolder(string copy, string folder)
    {
        var rules = Path.Combine(copy, DemoCdn.RulesFile);
        var text = File.ReadAllText(rules);
        var start = text.IndexOf("\"project\": ", StringComparison.Ordinal);
        var end = text.IndexOf(',', start);
        File.WriteAllText(rules, text[..start] + "\"code\": " + System.Text.Json.JsonSerializer.Serialize(folder) + text[end..]);
    }

    public static async Task<UpdateSession> StartAsync(string content, string dataDir, RuntimePlatform platform = RuntimePlatform.Android,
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
            var version = await DemoVersionService.StartAsync(dataDir, Path.Combine(AppContext.BaseDirectory, "Resources"), null,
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
                builder.Platform(headless with { Input = new ScriptedInput(input ?? new InputScript(ScriptedInput.AutoplayName), headless.Input) });
            }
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
            var session = new UpdateSession(cdn, version, runtime, shell);
            Engine.UI.Font.Default ??= new Engine.UI.Font("UI", PlayerHost.LatinFontPath, PlayerHost.FontPath);
            SceneLoader.Load(PlayerHost.FirstScene);
            return session;
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
    }

    /// <summary>Called after every frame that <see cref="RunUntil"/> runs.</summary>
    public Action? AfterFrame { get; set; }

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

    public async ValueTask DisposeAsync()
    {
        shell.Dispose();
        runtime.Dispose();
        await version.DisposeAsync();
        await Cdn.DisposeAsync();
    }
}
