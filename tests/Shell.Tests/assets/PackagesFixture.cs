using System.Diagnostics;
using System.Security.Cryptography;
using DevServer.Cdn;
using Engine;
using Engine.Packages;
using Formats.Settings;
using Game.Asset;
using Packer.Build;

namespace Shell.Tests.assets;

/// <summary>
/// Content packed by the real builder, served by the real CDN on loopback (main and fallback over one tree),
/// a headless engine loop and a fresh package manager pointed at both.
/// </summary>
public sealed class PackagesFixture : IAsyncDisposable
{
    public const uint FillerBytes = 29;
    public const byte StreamKey = 0xA7;

    private PackagesFixture(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public string Content => Path.Combine(Root, "content");

    public string Cdn => Path.Combine(Root, "cdn");

    public string Builtin => Path.Combine(Root, "builtin");

    public string Resources => Path.Combine(Root, "resources");

    public string CacheRoot => Path.Combine(Root, "cache");

    public ShellFixture Engine { get; private set; } = null!;

    public CdnServer Server { get; private set; } = null!;

    public string MainRoot => Server.Main.Url;

    public string FallbackRoot => Server.Fallback.Url;

    public static BuildSettings Settings { get; } = new("0123456789abcdef", new string('b', 32), FillerBytes, StreamKey, "app", "");

    /// <param name="content">Adds files to the content folder before the build.</param>
    /// <param name="platform">The engine's platform (a render pipeline for the tests that look at frames).</param>
    public static async Task<PackagesFixture> CreateAsync(PackingRules? rules = null, Action<string>? content = null, PlatformServices? platform = null)
    {
        var fixture = new PackagesFixture(Path.Combine(Path.GetTempPath(), "shellpkg-" + Guid.NewGuid().ToString("N")[..12]));
        WriteContent(fixture.Content);
        content?.Invoke(fixture.Content);
        Directory.CreateDirectory(fixture.Resources);
        var engine = ShellFixture.Create().Options(new EngineOptions { ResourcesPath = fixture.Resources }).SettingsFromResources();
        fixture.Engine = (platform is null ? engine : engine.Platform(platform)).Build();
        fixture.Build(rules);
        fixture.Server = await CdnServer.StartAsync(fixture.Cdn, fixture.Cdn);
        FileOffsetDecryption.Key = FillerBytes;
        BundleStream.KEY = StreamKey;
        AssetPackageManager.SystemOptions = new PackageSystemOptions
        {
            Clock = TimeProvider.System,
            BuiltinRoot = fixture.Builtin,
            CacheRoot = fixture.CacheRoot,
            ManifestPublicKey = Convert.ToBase64String(fixture.Key.ExportSubjectPublicKeyInfo()),
            AppVersion = "1.0",
        };
        return fixture;
    }

    public static PackingRules Rules(BundleEncryption artEncryption = BundleEncryption.Offset) => new()
    {
        Packages =
        [
            new PackageRule
            {
                Name = "GameArt",
                Encryption = artEncryption,
                Bundles =
                [
                    new BundleRule { Name = "shared", Folder = "art/shared" },
                    new BundleRule { Name = "ui", Folder = "art/ui", Tags = ["first"], Sprites = true, Dependencies = ["shared"] },
                    new BundleRule { Name = "scenes", Folder = "art/scenes" },
                ],
            },
            new PackageRule
            {
                Name = "GameData",
                Bundles =
                [
                    new BundleRule { Name = "cfg", Folder = "data", Address = "path", Tags = ["cfg"] },
                    new BundleRule { Name = "lua", Folder = "lua", Tags = ["lua"] },
                ],
            },
            new PackageRule { Name = "GameRaw", Raw = "raw" },
            new PackageRule
            {
                Name = "GameInit",
                Builtin = true,
                Bundles = [new BundleRule { Name = "init", Folder = "init" }],
            },
        ],
    };

    public IReadOnlyList<PackageBuildResult> Build(PackingRules? rules = null) =>
        new PackageBuilder(new BuildRequest
        {
            ContentRoot = Content,
            Rules = rules ?? Rules(),
            OutputRoot = Cdn,
            BuiltinRoot = Builtin,
            ResourcesRoot = Resources,
            Settings = Settings,
            SigningKey = Key,
        }).Build();

    public static void WriteContent(string content)
    {
        foreach (var d in new[] { "art/shared", "art/ui", "art/scenes", "data/cfg", "lua", "raw/sub", "init" })
        {
            Directory.CreateDirectory(Path.Combine(content, d));
        }
        File.WriteAllBytes(Path.Combine(content, "art/shared/palette.png"), Png.Make(4, 2, (x, y) => ((byte)(x * 60), (byte)(y * 100), 7, 255)));
        File.WriteAllBytes(Path.Combine(content, "art/ui/button.png"), Png.Make(8, 8, (x, y) => (200, 10, (byte)(x * 30), 255)));
        File.WriteAllText(Path.Combine(content, "art/scenes/hero.prefab"), """{"name":"Hero","children":[{"name":"Weapon"}]}""");
        File.WriteAllText(Path.Combine(content, "art/scenes/intro.txt"), "intro text");
        File.WriteAllText(Path.Combine(content, "data/cfg/item.txt"), "sword=1\n");
        File.WriteAllText(Path.Combine(content, "data/levels.txt"), "1,2,3");
        File.WriteAllText(Path.Combine(content, "lua/main.txt"), "print('main')");
        File.WriteAllText(Path.Combine(content, "lua/util.txt"), "print('util')");
        File.WriteAllText(Path.Combine(content, "raw/readme.txt"), "raw text file");
        File.WriteAllBytes(Path.Combine(content, "raw/sub/blob.bin"), Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray());
        File.WriteAllText(Path.Combine(content, "init/hello.txt"), "init package text");
    }

    public string CurrentVersion(string package) => File.ReadAllText(Path.Combine(Cdn, package, $"{package}.version")).Trim();

    /// <summary>Runs frames (the scheduler with them) until the condition holds, within a real-time limit.</summary>
    public void Until(Func<bool> done, int seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
            {
                throw new TimeoutException($"not done after {seconds} s");
            }
            Frame();
            spin.SpinOnce(sleep1Threshold: 10);
        }
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Initialises the three content packages at the CDN's current versions.</summary>
    public void InitializeAndUpdate()
    {
        var ready = false;
        string? error = null;
        AssetPackageManager.Initialize(false, true, MainRoot, FallbackRoot, () => ready = true, e => error = e, null);
        Until(() => ready || error is not null);
        Assert.Null(error);
        UpdateToCdnVersions();
    }

    /// <summary>Moves the initialised packages to the versions the CDN now names (after a new build, say).</summary>
    public void UpdateToCdnVersions()
    {
        string? error = null;
        long[]? versions = null;
        AssetPackageManager.GetPackageVersion((a, d, r) => versions = [a, d, r], e => error = e);
        Until(() => versions is not null || error is not null);
        Assert.Null(error);
        var updated = false;
        AssetPackageManager.UpdateVersion(versions![0], versions[1], versions[2], () => updated = true, e => error = e);
        Until(() => updated || error is not null);
        Assert.Null(error);
    }

    /// <summary>Downloads every missing file of the three content packages.</summary>
    public void DownloadAll()
    {
        foreach (var name in new[] { PackageNameType.Art, PackageNameType.Data, PackageNameType.Raw })
        {
            var done = false;
            string? error = null;
            AssetPackageManager.StartDownloader(AssetPackageManager.CreateDownloader(name, null, 10, 1), null, () => done = true, e => error = e);
            Until(() => done || error is not null);
            Assert.Null(error);
        }
    }

    // The package system drives its scheduler from the loop's frames.
    private void Frame() => Engine.Loop.RunFrame();

    public async ValueTask DisposeAsync()
    {
        Engine.Dispose();
        await Server.DisposeAsync();
        Key.Dispose();
        foreach (var dir in new[] { Root, Engine.DataDir })
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
