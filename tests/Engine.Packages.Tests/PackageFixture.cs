using System.Security.Cryptography;
using System.Text;
using DevServer.Cdn;
using Engine;
using Formats.Settings;
using Packer.Build;

namespace Engine.Packages.Tests;

/// <summary>
/// A content folder packed by the real builder into a CDN tree, served by the real CDN on loopback (main and
/// fallback roots over the same tree), and a fresh package system with its own built-in and cache folders.
/// </summary>
public sealed class PackageFixture : IAsyncDisposable
{
    public const uint FillerBytes = 37;
    public const byte StreamKey = 0x5A;

    private PackageFixture(string root, ECDsa key)
    {
        Root = root;
        Key = key;
    }

    public string Root { get; }

    public ECDsa Key { get; }

    public string PublicKey => Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo());

    public string Content => Path.Combine(Root, "content");

    public string Cdn => Path.Combine(Root, "cdn");

    public string Builtin => Path.Combine(Root, "builtin");

    public string Resources => Path.Combine(Root, "resources");

    public string CacheRoot => Path.Combine(Root, "cache");

    public CdnServer Server { get; private set; } = null!;

    /// <summary>The clock of the package system and of both CDN roots; a test that steps it never waits on a fault's latency.</summary>
    public TimeProvider Clock { get; private set; } = TimeProvider.System;

    public static BuildSettings Settings { get; } = new("0123456789abcdef", new string('a', 32), FillerBytes, StreamKey, "app", "");

    /// <summary>Makes the content (art with textures, sprites and a prefab; data; raw), builds it once and starts the CDN.</summary>
    public static async Task<PackageFixture> CreateAsync(Action<string>? extraContent = null, bool startSystem = true, string? cacheRoot = null, TimeProvider? clock = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "pkgtest-" + Guid.NewGuid().ToString("N")[..12]);
        var fixture = new PackageFixture(root, ECDsa.Create(ECCurve.NamedCurves.nistP256));
        WriteContent(fixture.Content);
        extraContent?.Invoke(fixture.Content);
        fixture.BuildCdn();
        fixture.Server = await CdnServer.StartAsync(fixture.Cdn, fixture.Cdn);
        if (clock is not null)
        {
            fixture.Clock = clock;
            fixture.Server.Main.Time = clock;
            fixture.Server.Fallback.Time = clock;
        }
        if (startSystem)
        {
            fixture.StartSystem(cacheRoot);
        }
        return fixture;
    }

    public static PackingRules Rules() => new()
    {
        Packages =
        [
            new PackageRule
            {
                Name = "GameArt",
                Encryption = BundleEncryption.Offset,
                Bundles =
                [
                    new BundleRule { Name = "shared", Folder = "art/shared" },
                    new BundleRule { Name = "ui", Folder = "art/ui", Tags = ["first"], Sprites = true, Dependencies = ["shared"] },
                    new BundleRule { Name = "scenes", Folder = "art/scenes", Dependencies = ["shared"] },
                ],
            },
            new PackageRule
            {
                Name = "GameData",
                Bundles = [new BundleRule { Name = "cfg", Folder = "data", Address = "path" }],
            },
            new PackageRule { Name = "GameRaw", Raw = "raw" },
            new PackageRule
            {
                Name = "GameInit",
                Builtin = true,
                Encryption = BundleEncryption.Stream,
                Bundles = [new BundleRule { Name = "init", Folder = "init" }],
            },
        ],
    };

    public IReadOnlyList<PackageBuildResult> BuildCdn(PackingRules? rules = null) =>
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

    private PackageRuntime? system;

    public void StartSystem(string? cacheRoot = null, string? publicKey = null, Action<string>? log = null, string appVersion = "1.0", ISealedFileService? sealedFiles = null, Func<PackageSystemOptions, PackageSystemOptions>? adjust = null)
    {
        system?.Dispose();
        var options = new PackageSystemOptions
        {
            BuiltinRoot = Builtin,
            CacheRoot = cacheRoot ?? CacheRoot,
            ManifestPublicKey = publicKey ?? PublicKey,
            AppVersion = appVersion,
            Log = log,
            Clock = Clock,
            SealedFiles = sealedFiles,
        };
        system = PackageSystem.Start(adjust?.Invoke(options) ?? options);
    }

    public static void WriteContent(string content)
    {
        Directory.CreateDirectory(Path.Combine(content, "art/shared"));
        Directory.CreateDirectory(Path.Combine(content, "art/ui"));
        Directory.CreateDirectory(Path.Combine(content, "art/scenes"));
        Directory.CreateDirectory(Path.Combine(content, "data/cfg"));
        Directory.CreateDirectory(Path.Combine(content, "raw/sub"));
        Directory.CreateDirectory(Path.Combine(content, "init"));
        File.WriteAllBytes(Path.Combine(content, "art/shared/palette.png"), Png.Make(4, 2, (x, y) => ((byte)(x * 60), (byte)(y * 100), 7, 255)));
        File.WriteAllText(Path.Combine(content, "art/shared/unlit.shader"), """{"name":"Demo/Unlit","vertex":"void main(){}","fragment":"void main(){}"}""");
        File.WriteAllText(Path.Combine(content, "art/shared/base.mat"), """{"shader":"Demo/Unlit","floats":{"_Alpha":0.5,"_Color":[1,0,0,1]},"textures":{"_MainTex":"palette.png"},"keywords":["FOG"]}""");
        File.WriteAllBytes(Path.Combine(content, "art/ui/button.png"), Png.Make(8, 8, (x, y) => (200, 10, (byte)(x * 30), 255)));
        File.WriteAllBytes(Path.Combine(content, "art/ui/icon.png"), Png.Make(3, 5, (x, y) => (1, 2, 3, (byte)(y * 50))));
        File.WriteAllText(Path.Combine(content, "art/scenes/hero.prefab"), """{"name":"Hero","tag":"Player","position":[1,2,3],"components":[{"type":"Image","fields":{"sprite":"icon"}}],"children":[{"name":"Weapon","active":false}]}""");
        File.WriteAllText(Path.Combine(content, "art/scenes/quad.mesh"), """{"positions":[0,0,0,1,0,0,0,1,0],"uvs":[0,0,1,0,0,1],"indices":[0,1,2]}""");
        File.WriteAllText(Path.Combine(content, "data/cfg/item.txt"), "sword=1\nshield=2\n");
        File.WriteAllText(Path.Combine(content, "data/levels.json"), """{"levels":[1,2,3]}""");
        File.WriteAllText(Path.Combine(content, "raw/readme.txt"), "raw text file");
        File.WriteAllBytes(Path.Combine(content, "raw/sub/blob.bin"), Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray());
        File.WriteAllText(Path.Combine(content, "init/hello.txt"), "init package text");
    }

    public ContentPackage CreateHost(string name, IDecryptionServices? decryption = null, Action<FileSystemParameters>? cacheExtra = null, bool builtin = false, CdnRoot? main = null, CdnRoot? fallback = null, IRemoteServices? remote = null)
    {
        remote ??= new TestRemoteServices($"{(main ?? Server.Main).Url}/{name}", $"{(fallback ?? Server.Fallback).Url}/{name}");
        var cache = FileSystemParameters.CreateCacheFileSystemParameters(remote, decryption);
        cacheExtra?.Invoke(cache);
        var package = PackageSystem.CreatePackage(name);
        var init = package.InitializeAsync(new HostPlayModeParameters
        {
            BuiltinFileSystemParameters = builtin ? FileSystemParameters.CreateBuiltinFileSystemParameters(decryption) : null,
            CacheFileSystemParameters = cache,
            BundleLoadingMaxConcurrency = 10,
        });
        Pump.Until(init);
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return package;
    }

    /// <summary>Host package updated to the CDN's current version.</summary>
    public ContentPackage CreateUpdatedHost(string name, IDecryptionServices? decryption = null, Action<FileSystemParameters>? cacheExtra = null)
    {
        var package = CreateHost(name, decryption, cacheExtra);
        var version = package.RequestPackageVersionAsync();
        Pump.Until(version);
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        var update = package.UpdatePackageManifestAsync(version.PackageVersion);
        Pump.Until(update);
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
        return package;
    }

    public string CurrentVersion(string package) => File.ReadAllText(Path.Combine(Cdn, package, $"{package}.version")).Trim();

    public string CdnFile(string package, string fileName) => Path.Combine(Cdn, package, fileName);

    public async ValueTask DisposeAsync()
    {
        system?.Dispose();
        await Server.DisposeAsync();
        Key.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
