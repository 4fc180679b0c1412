using System.Security.Cryptography;
using DevServer.Cdn;
using Engine.Packages;
using Formats.Settings;
using Packer.Build;
using Packer.Keys;

namespace Testing;

/// <summary>
/// A content folder packed by the real builder into a signed CDN tree, with the built-in and resources folders
/// the build writes, and the real CDN serving the tree on loopback (main and fallback roots over the same
/// tree). Its own folder goes with it. The standard content has art (textures, sprites, a shader, a material,
/// a prefab and a mesh), data and Lua text, raw files and a built-in package; a test adds or changes files
/// before a build.
/// </summary>
public sealed class PackageTree : IAsyncDisposable
{
    public const uint FillerBytes = 37;
    public const byte StreamKey = 0x5A;

    private static readonly string[] Folders = ["art/shared", "art/ui", "art/scenes", "data/cfg", "lua", "raw/sub", "init"];

    private PackageTree(string root)
    {
        Root = root;
    }

    public static BuildSettings Settings { get; } = new("0123456789abcdef", new string('a', 32), FillerBytes, StreamKey, "app", "");

    public string Root { get; }

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public string PublicKey => Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo());

    public string Content => Path.Combine(Root, "content");

    public string Cdn => Path.Combine(Root, "cdn");

    public string Builtin => Path.Combine(Root, "builtin");

    public string Resources => Path.Combine(Root, "resources");

    public string CacheRoot => Path.Combine(Root, "cache");

    /// <summary>The CDN over the tree, once <see cref="ServeAsync"/> started it.</summary>
    public CdnServer Server => server ?? throw new InvalidOperationException("the tree is not served yet");

    private CdnServer? server;

    /// <summary>A fresh folder with the standard content in it; <paramref name="extraContent"/> adds to it.</summary>
    public static PackageTree Create(Action<string>? extraContent = null)
    {
        var tree = new PackageTree(Directory.CreateTempSubdirectory("pkgtree-").FullName);
        WriteContent(tree.Content);
        Directory.CreateDirectory(tree.Resources);
        extraContent?.Invoke(tree.Content);
        return tree;
    }

    /// <summary>The standard rules: art by folder (sprites with a tag), data addressed by path and Lua text, raw files, a built-in package.</summary>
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
                    new BundleRule { Name = "scenes", Folder = "art/scenes", Dependencies = ["shared"] },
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
                Encryption = BundleEncryption.Stream,
                Bundles = [new BundleRule { Name = "init", Folder = "init" }],
            },
        ],
    };

    /// <summary>Packs the content into the tree (a new version of each package whose files changed).</summary>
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

    /// <summary>Starts the CDN over the tree; <paramref name="clock"/> paces both roots' faults.</summary>
    public async Task<CdnServer> ServeAsync(TimeProvider? clock = null)
    {
        server = await CdnServer.StartAsync(Cdn, Cdn);
        if (clock is not null)
        {
            server.Main.Time = clock;
            server.Fallback.Time = clock;
        }
        return server;
    }

    /// <summary>
    /// Packs a game's content folder as its release does, with the packing rules, build settings and signing key
    /// the folder carries, into <paramref name="output"/>.
    /// </summary>
    public static IReadOnlyList<PackageBuildResult> PackGame(string content, string output)
    {
        using var key = SigningKeyFile.Load(SigningKeyFile.PathIn(content));
        return new PackageBuilder(new BuildRequest
        {
            ContentRoot = content,
            Rules = PackingRules.Load(Path.Combine(content, BuildCommand.DefaultRulesFile)),
            OutputRoot = output,
            Settings = BuildSettings.Load(Path.Combine(content, BuildSettings.FileName)),
            SigningKey = key,
        }).Build();
    }

    public static void WriteContent(string content)
    {
        foreach (var d in Folders)
        {
            Directory.CreateDirectory(Path.Combine(content, d));
        }
        File.WriteAllBytes(Path.Combine(content, "art/shared/palette.png"), Png.Make(4, 2, (x, y) => ((byte)(x * 60), (byte)(y * 100), 7, 255)));
        File.WriteAllText(Path.Combine(content, "art/shared/unlit.shader"), """{"name":"Demo/Unlit","vertex":"void main(){}","fragment":"void main(){}"}""");
        File.WriteAllText(Path.Combine(content, "art/shared/base.mat"), """{"shader":"Demo/Unlit","floats":{"_Alpha":0.5,"_Color":[1,0,0,1]},"textures":{"_MainTex":"palette.png"},"keywords":["FOG"]}""");
        File.WriteAllBytes(Path.Combine(content, "art/ui/button.png"), Png.Make(8, 8, (x, y) => (200, 10, (byte)(x * 30), 255)));
        File.WriteAllBytes(Path.Combine(content, "art/ui/icon.png"), Png.Make(3, 5, (x, y) => (1, 2, 3, (byte)(y * 50))));
        File.WriteAllText(Path.Combine(content, "art/scenes/hero.prefab"), """{"name":"Hero","tag":"Player","position":[1,2,3],"children":[{"name":"Weapon","active":false}]}""");
        File.WriteAllText(Path.Combine(content, "art/scenes/quad.mesh"), """{"positions":[0,0,0,1,0,0,0,1,0],"uvs":[0,0,1,0,0,1],"indices":[0,1,2]}""");
        File.WriteAllText(Path.Combine(content, "art/scenes/intro.txt"), "intro text");
        File.WriteAllText(Path.Combine(content, "data/cfg/item.txt"), "sword=1\nshield=2\n");
        File.WriteAllText(Path.Combine(content, "data/levels.txt"), "1,2,3");
        File.WriteAllText(Path.Combine(content, "data/stages.json"), """{"levels":[1,2,3]}""");
        File.WriteAllText(Path.Combine(content, "lua/main.txt"), "print('main')");
        File.WriteAllText(Path.Combine(content, "lua/util.txt"), "print('util')");
        File.WriteAllText(Path.Combine(content, "raw/readme.txt"), "raw text file");
        File.WriteAllBytes(Path.Combine(content, "raw/sub/blob.bin"), Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray());
        File.WriteAllText(Path.Combine(content, "init/hello.txt"), "init package text");
    }

    /// <summary>The version the tree's version file of <paramref name="package"/> names now.</summary>
    public string CurrentVersion(string package) => File.ReadAllText(Path.Combine(Cdn, package, $"{package}.version")).Trim();

    public string CdnFile(string package, string fileName) => Path.Combine(Cdn, package, fileName);

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
        Key.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
