using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using DevServer.Cdn;
using DevServer.Version;
using Engine;
using Formats.Codecs;
using Formats.Settings;
using Game.Asset;
using Game.Logic;
using Packer.Build;
using Packer.Common;
using Packer.Keys;

namespace DemoHost;

/// <summary>
/// The demo's content delivery: the demo content packed (again when it changed since the last pack) into a
/// CDN tree in the data folder and served from a main and a fallback root on loopback ports; or, with an
/// outside CDN root, nothing packed and nothing served. Points the packaged settings at the roots in use.
/// </summary>
public sealed class DemoCdn : IAsyncDisposable
{
    public const string CdnFolder = "demo_cdn";
    public const string BuiltinFolder = "demo_builtin";
    public const string StampFile = ".content-stamp";
    public const string RulesFile = "packing_rules.json";

    private readonly string? tree;
    private readonly string? content;

    private DemoCdn(CdnServer? server, string mainRoot, string fallbackRoot, string? builtinRoot, string? tree, string? content, IReadOnlyList<PackageBuildResult> packed)
    {
        this.tree = tree;
        this.content = content;
        Server = server;
        MainRoot = mainRoot;
        FallbackRoot = fallbackRoot;
        BuiltinRoot = builtinRoot;
        Packed = packed;
    }

    /// <summary>The in-process roots; null with an outside CDN.</summary>
    public CdnServer? Server { get; }

    /// <summary>CDN root URLs without the platform folder, as base_setting.json takes them.</summary>
    public string MainRoot { get; }

    public string FallbackRoot { get; }

    /// <summary>Where the packed built-in copies (the first package) live; null with an outside CDN.</summary>
    public string? BuiltinRoot { get; }

    /// <summary>What this start packed; empty when the tree was current.</summary>
    public IReadOnlyList<PackageBuildResult> Packed { get; }

    /// <summary>Further keys for the version server's settings reply (the demo game server's address).</summary>
    public Dictionary<string, string> ExtraSettings { get; } = [];

    /// <summary>The folder under a CDN root that the shell asks for on a platform (the suffix of its remote package roots).</summary>
    public static string PlatformFolder(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        RuntimePlatform.WebGLPlayer => "web_" + ServerContext.GetWebPlatformPath(),
        RuntimePlatform.WindowsPlayer => "pc",
        _ => "mac",
    };

    /// <summary>The demo content folder: the environment's SHELL_DEMO_CONTENT, else "demo" beside the player or in a folder above it.</summary>
    public static string? FindContent()
    {
        if (Environment.GetEnvironmentVariable("SHELL_DEMO_CONTENT") is { Length: > 0 } set)
        {
            return set;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "demo");
            if (File.Exists(Path.Combine(candidate, RulesFile)))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Packs <paramref name="content"/> into the data folder (under the folder the shell asks for on
    /// <paramref name="platform"/>) when it changed and serves it on loopback, or
    /// takes <paramref name="outsideCdn"/> as both roots and packs nothing.
    /// </summary>
    public static async Task<DemoCdn> StartAsync(string dataDir, string? content, string? outsideCdn, RuntimePlatform platform)
    {
        if (outsideCdn is not null)
        {
            var root = outsideCdn.TrimEnd('/');
            EngineLog.Info("demo: content from the outside CDN " + root);
            return new DemoCdn(null, root, root, null, null, content, []);
        }
        if (content is null || !File.Exists(Path.Combine(content, RulesFile)))
        {
            // Nothing to serve: the update then fails on screen with its alert rather than the player not starting.
            EngineLog.Error("demo: no demo content found (a folder with " + RulesFile + "); set SHELL_DEMO_CONTENT or pass --cdn");
            return new DemoCdn(null, "", "", null, null, null, []);
        }
        var cdnRoot = Path.Combine(dataDir, CdnFolder);
        var tree = Path.Combine(cdnRoot, PlatformFolder(platform));
        var builtin = Path.Combine(dataDir, BuiltinFolder);
        IReadOnlyList<PackageBuildResult> packed;
        try
        {
            packed = PackIfStale(content, tree, builtin);
        }
        catch (Exception e) when (e is BuildException or PackerException or BuildSettingsException or CodecException or CryptographicException)
        {
            throw new DemoPackException($"demo: {content} cannot be packed: {e.Message}", e);
        }
        var server = await CdnServer.StartAsync(cdnRoot, cdnRoot).ConfigureAwait(false);
        EngineLog.Info($"demo: CDN main {server.Main.Url}, fallback {server.Fallback.Url}, serving {cdnRoot}");
        return new DemoCdn(server, server.Main.Url, server.Fallback.Url, builtin, tree, content, packed);
    }

    /// <summary>No CDN: a development run reads <paramref name="content"/> from its loose files.</summary>
    public static DemoCdn Unpacked(string content) => new(null, "", "", null, null, content, []);

    /// <summary>Puts the same faults on both in-process roots (none with an outside CDN or a null text).</summary>
    public void SetFaults(string? text)
    {
        if (Server is null || text is null)
        {
            return;
        }
        var faults = CdnFaults.Parse(text);
        Server.Main.Faults = faults;
        Server.Fallback.Faults = faults;
        EngineLog.Info("demo: CDN faults " + faults);
    }

    /// <summary>
    /// What the demo's version server answers: these CDN roots and, for the packed tree, its current versions,
    /// so that the version check hands the resource update its targets as a real server would.
    /// </summary>
    public VersionSettings VersionSettings()
    {
        var settings = new Dictionary<string, string>
        {
            ["apkUrl"] = MainRoot + "/apk",
            ["pkgCdn1"] = MainRoot,
            ["pkgCdn2"] = FallbackRoot,
            ["pkgExpCdn1"] = MainRoot,
            ["pkgExpCdn2"] = FallbackRoot,
        };
        if (tree is not null)
        {
            settings["resVer"] = Version("GameArt");
            settings["dataVer"] = Version("GameData");
            settings["rawVer"] = Version("GameRaw");
        }
        foreach (var (key, value) in ExtraSettings)
        {
            settings[key] = value;
        }
        return new VersionSettings { Default = new VersionReply { Reply = VersionReply.SettingsKind, Settings = settings } };
    }

    /// <summary>
    /// Puts into the resources the engine reads what the content needs: the build settings it was sealed with
    /// (the demo's, for an outside CDN), the shipped first-package version, and base settings pointing at the roots.
    /// </summary>
    public void InstallInto(string resourcesPath)
    {
        Directory.CreateDirectory(resourcesPath);
        foreach (var name in new[] { BuildSettings.FileName, AppFile.FileName })
        {
            if (content is not null && File.Exists(Path.Combine(content, name)))
            {
                Engine.AtomicFile.Copy(Path.Combine(content, name), Path.Combine(resourcesPath, name));
            }
        }
        if (tree is not null && File.Exists(Path.Combine(tree, PackageBuilder.InitVersionResource)))
        {
            Engine.AtomicFile.Copy(Path.Combine(tree, PackageBuilder.InitVersionResource), Path.Combine(resourcesPath, PackageBuilder.InitVersionResource));
        }
        PointSettingsAt(resourcesPath, MainRoot, FallbackRoot);
    }

    /// <summary>Points the running shell at the built-in package copies packed here; every run of the player needs it anew.</summary>
    public void UseInRun() => AssetPackageManager.BuiltinRootOverride = BuiltinRoot;

    private string Version(string package) => File.ReadAllText(Path.Combine(tree!, package, package + ".version")).Trim();

    private static IReadOnlyList<PackageBuildResult> PackIfStale(string content, string tree, string builtin) =>
        PackIfStale(content, PackingRules.Load(Path.Combine(content, RulesFile)), tree, builtin);

    /// <summary>Packs <paramref name="rules"/> of <paramref name="content"/> with the content's keys and settings, unless the tree holds this content already.</summary>
    internal static IReadOnlyList<PackageBuildResult> PackIfStale(string content, PackingRules rules, string tree, string builtin)
    {
        var stamp = ContentStamp(content);
        var stampPath = Path.Combine(tree, StampFile);
        if (File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp)
        {
            EngineLog.Info("demo: packed content is current");
            return [];
        }
        EngineLog.Info("demo: packing " + content);
        var settings = BuildSettings.Load(Path.Combine(content, BuildSettings.FileName));
        using var key = SigningKeyFile.Load(SigningKeyFile.PathIn(content));
        var results = new PackageBuilder(new BuildRequest
        {
            ContentRoot = content,
            Rules = rules,
            OutputRoot = tree,
            BuiltinRoot = builtin,
            ResourcesRoot = tree,
            Settings = settings,
            SigningKey = key,
        }).Build();
        foreach (var r in results)
        {
            EngineLog.Info($"demo: {r.PackageName} version {r.Version}: {r.FileCount} files ({r.NewFileCount} new), {r.TotalBytes} bytes" + (r.PatchCount > 0 ? $"; {r.PatchCount} patches ({r.PatchBytes} bytes)" : ""));
        }
        Engine.AtomicFile.WriteAllText(stampPath, stamp);
        return results;
    }

    /// <summary>Every content file's path, size and time, hashed: any edit, addition or removal changes it.</summary>
    internal static string ContentStamp(string content)
    {
        var text = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            text.Append(CultureInfo.InvariantCulture, $"{Path.GetRelativePath(content, file)}|{info.Length}|{info.LastWriteTimeUtc.Ticks}\n");
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static void PointSettingsAt(string resourcesPath, string main, string fallback)
    {
        var file = Path.Combine(resourcesPath, "base_setting.json");
        if (!File.Exists(file) || JsonNode.Parse(File.ReadAllText(file)) is not JsonObject json)
        {
            return;
        }
        json["cdn_path_pkg1"] = main;
        json["cdn_path_pkg2"] = fallback;
        json["kelvo_cdn_path_pkg1"] = main;
        json["kelvo_cdn_path_pkg2"] = fallback;
        Engine.AtomicFile.WriteAllText(file, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
