/*
 * Runs the packer from source files to stored packages and reads the results back with the
 * engine's own loaders. Two routes lead in: BuildDemo goes through the command line with the
 * repository's demo folder, while Content and Build write small inputs and call PackageBuilder
 * directly. Both put packages in the cdn folder under temp, where Manifest finds a given version.
 * A repeated build into that folder makes the next version, which is how tests compare version 1
 * with version 2.
 */
using System.Security.Cryptography;
using Engine;
using Engine.Packages;
using Formats.Codecs;
using Formats.Settings;
using Packer.Build;
using Packer.Tests.Common;

namespace Packer.Tests.Build;

/// <summary>
/// The sound test constructs an EngineLoop, which a process has one of, so this class may not run
/// beside others.
/// </summary>
[Collection(Collections.Runtime)]
public sealed class BuildCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and its versions
    /// start at 1. Nothing is created here; Content or the build does that.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "buildtest-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding Shell.slnx. Above the
    /// drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static string Demo => Path.Combine(RepoRoot(), "demo");

    /// <summary>
    /// The check is needed because Directory.Delete throws for a missing folder, and a test can
    /// fail before it has written anything.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(temp))
        {
            Directory.Delete(temp, true);
        }
    }

    /// <summary>
    /// Every call uses the same output folders under temp, so a second call finds the first one's
    /// files and makes version 2.
    /// </summary>
    private (int Code, string Output, string Error) BuildDemo() => PackerCli.Run(
        "build", Demo, "--settings", Path.Combine(Demo, BuildSettings.FileName), "--out", Path.Combine(temp, "cdn"),
        "--builtin", Path.Combine(temp, "app", "StreamingAssets", "packages"), "--resources", Path.Combine(temp, "app", "Resources"));

    /// <summary>
    /// A version that was not written makes ReadAllBytes throw, so calling this also proves that
    /// the manifest exists.
    /// </summary>
    private PackageManifest Manifest(string package, string version) =>
        PackageManifest.Parse(File.ReadAllBytes(Path.Combine(temp, "cdn", package, PackageLayout.ManifestFileName(package, version))), package);

    [Fact]
    public void The_demo_packs_with_one_command_and_each_build_is_a_new_version()
    {
        var first = BuildDemo();
        Assert.True(first.Code == 0, first.Error);
        var second = BuildDemo();
        Assert.True(second.Code == 0, second.Error);
        Assert.Contains("GameArt version 2", second.Output);
        // This shows only that some package reported no new files; the comparison of bundle names
        // below covers all four packages.
        Assert.Contains("(0 new)", second.Output);

        var settings = BuildSettings.Load(Path.Combine(Demo, BuildSettings.FileName));
        foreach (var package in new[] { "GameInit", "GameArt", "GameData", "GameRaw" })
        {
            // The version file holds the newest version number as bare text. The signature is
            // base64 text made over the manifest's exact bytes, so it is verified against the file
            // as read and not against a parsed manifest.
            Assert.Equal("2", File.ReadAllText(Path.Combine(temp, "cdn", package, PackageLayout.VersionFileName(package))));
            var bytes = File.ReadAllBytes(Path.Combine(temp, "cdn", package, PackageLayout.ManifestFileName(package, "2")));
            var sig = Convert.FromBase64String(File.ReadAllText(Path.Combine(temp, "cdn", package, PackageLayout.SignatureFileName(package, "2"))));
            Assert.True(ManifestSigner.Verify(bytes, sig, settings.ManifestPublicKey));
            Assert.Equal(Manifest(package, "1").Bundles.Select(b => b.FileName), Manifest(package, "2").Bundles.Select(b => b.FileName));
        }
        // The game's code is the Release build of its project, sealed.
        var codeBundle = Manifest("GameData", "2").FindBundle("code")!;
        // The stored file goes to the loader as it is, which works only while GameData's bundles
        // carry neither filler bytes nor a stream key. CodeFile.Decode then undoes the sealing
        // with the key made from ScriptKey.
        var code = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(temp, "cdn", "GameData", codeBundle.FileName)), "code").LoadAsset<TextAsset>("Bussiness.bytes")!;
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepoRoot(), "artifacts", "hotupdate", "bin", "Release", "net10.0", "Bussiness.dll")), CodeFile.Decode(code.Bytes, XxTeaKey.FromText(settings.ScriptKey)));
        // GameInit goes with the app, its version into Resources and its files into
        // StreamingAssets, while GameArt must be absent there and is found only under cdn.
        Assert.Equal("2", File.ReadAllText(Path.Combine(temp, "app", "Resources", "GameInitVersion.txt")));
        Assert.True(File.Exists(Path.Combine(temp, "app", "StreamingAssets", "packages", "GameInit", "GameInit_2.manifest")));
        Assert.False(Directory.Exists(Path.Combine(temp, "app", "StreamingAssets", "packages", "GameArt")));

        var inspect = PackerCli.Run("inspect", Path.Combine(temp, "cdn", "GameArt", "GameArt_2.manifest"), "--settings", Path.Combine(Demo, BuildSettings.FileName));
        Assert.True(inspect.Code == 0, inspect.Error);
        Assert.Contains("verifies", inspect.Output);
        var ui = Manifest("GameArt", "2").FindBundle("ui")!;
        var bundle = PackerCli.Run("inspect", Path.Combine(temp, "cdn", "GameArt", ui.FileName), "--settings", Path.Combine(Demo, BuildSettings.FileName));
        Assert.True(bundle.Code == 0, bundle.Error);
        Assert.Contains($"behind {settings.BundleOffset} filler bytes", bundle.Output);
        Assert.Contains("button.sprite", bundle.Output);
    }

    /// <summary>
    /// Each read makes a new object with the same values, so a test can undo the packing with the
    /// offset and keys that Build used.
    /// </summary>
    private static BuildSettings Settings => new("0123456789abcdef", new string('b', 32), 24, 0x33, "app", "");

    /// <summary>
    /// Tests ignore the returned results and read the files through Manifest, so they check what
    /// was stored.
    /// </summary>
    private IReadOnlyList<PackageBuildResult> Build(PackingRules rules, string content) =>
        new PackageBuilder(new BuildRequest { ContentRoot = content, Rules = rules, OutputRoot = Path.Combine(temp, "cdn"), Settings = Settings }).Build();

    /// <summary>
    /// Writes the files under temp/content, replacing those with the same path and keeping the
    /// rest, so a test can change one file and build again. It also brings temp itself into being,
    /// which tests that write a rules or settings file there depend on.
    /// </summary>
    private string Content(params (string Path, byte[] Bytes)[] files)
    {
        var root = Path.Combine(temp, "content");
        foreach (var (path, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, path))!);
            File.WriteAllBytes(Path.Combine(root, path), bytes);
        }
        return root;
    }

    [Theory]
    [InlineData(BundleEncryption.None)]
    [InlineData(BundleEncryption.Offset)]
    [InlineData(BundleEncryption.Stream)]
    public void Stored_files_carry_their_scheme_and_names_follow_the_content(BundleEncryption scheme)
    {
        var content = Content(("a/one.txt", "one"u8.ToArray()), ("b/two.txt", "two"u8.ToArray()));
        var rules = new PackingRules { Packages = [new PackageRule { Name = "P", Encryption = scheme, Bundles = [new BundleRule { Name = "a", Folder = "a" }, new BundleRule { Name = "b", Folder = "b" }] }] };
        Build(rules, content);
        var v1 = Manifest("P", "1");
        // Only b's content changes between the builds, so a must keep its file name and b must get
        // another.
        File.WriteAllText(Path.Combine(content, "b/two.txt"), "two, changed");
        Build(rules, content);
        var v2 = Manifest("P", "2");
        Assert.Equal(v1.FindBundle("a")!.FileName, v2.FindBundle("a")!.FileName);
        Assert.NotEqual(v1.FindBundle("b")!.FileName, v2.FindBundle("b")!.FileName);

        foreach (var b in v2.Bundles)
        {
            var stored = File.ReadAllBytes(Path.Combine(temp, "cdn", "P", b.FileName));
            // The hash is taken over the stored bytes, after any filler or XOR. Its 64 hex digits
            // are all in FileHash; the file name uses the first 32.
            var hash = Convert.ToHexStringLower(SHA256.HashData(stored));
            Assert.Equal(b.FileHash, hash);
            Assert.Equal(hash[..32] + ".bundle", b.FileName);
            Assert.Equal(scheme, b.Encryption);
            // Undoes the scheme by hand. Offset drops the leading filler; Stream applies the same
            // XOR again, which restores each byte: 0x41 ^ 0x33 is 0x72, and 0x72 ^ 0x33 is 0x41.
            var inner = scheme switch
            {
                BundleEncryption.Offset => stored[(int)Settings.BundleOffset..],
                BundleEncryption.Stream => stored.Select(x => (byte)(x ^ Settings.StreamKey)).ToArray(),
                _ => stored,
            };
            // Crc is passed with the unwrapped bytes, whereas FileHash belongs to the stored ones.
            var bundle = AssetBundle.LoadFromMemory(inner, b.FileName, b.Crc);
            Assert.Single(bundle.AssetNames);
            if (scheme != BundleEncryption.None)
            {
                // Proves that the scheme really changed the file: without being undone, it must
                // not load as a bundle.
                Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(stored, b.FileName));
            }
        }
    }

    [Fact]
    public void An_excluded_sub_folder_stays_out_of_the_bundle_so_a_change_there_leaves_it_as_it_was()
    {
        // "data/luas.txt" guards the edge of the rule: it shares the letters "lua" but is not
        // inside "lua/", so it must stay in.
        var content = Content(("data/a.txt", "a"u8.ToArray()), ("data/lua/x.lua", "return 1"u8.ToArray()), ("data/luas.txt", "kept"u8.ToArray()));
        var rules = new PackingRules { Packages = [new PackageRule { Name = "P", Bundles = [new BundleRule { Name = "cfg", Folder = "data", Exclude = ["lua/"] }] }] };
        Build(rules, content);
        File.WriteAllText(Path.Combine(content, "data/lua/x.lua"), "return 2");
        Build(rules, content);
        Assert.Equal(["a", "luas"], Manifest("P", "2").Assets.Select(a => a.Address).Order(StringComparer.Ordinal));
        // x.lua differed between the two builds. Had it slipped into the bundle, the content hash
        // and so the file name would have changed.
        Assert.Equal(Manifest("P", "1").FindBundle("cfg")!.FileName, Manifest("P", "2").FindBundle("cfg")!.FileName);
    }

    /// <summary>
    /// Each row pairs a rules file with a part of the message it must cause. In the third,
    /// a/one.txt and c/one.json clash because an address leaves out folder and extension, so both
    /// become "one". The last is JSON cut short.
    /// </summary>
    public static TheoryData<string, string> BadRules => new()
    {
        { """{"packages":[{"name":"P","bundles":[{"name":"a","folder":"a","dependencies":["zz"]}]}]}""", "unknown bundle 'zz'" },
        { """{"packages":[{"name":"P","bundles":[{"name":"a","folder":"missing"}]}]}""", "does not exist" },
        { """{"packages":[{"name":"P","bundles":[{"name":"a","folder":"a"},{"name":"c","folder":"c"}]}]}""", "address 'one'" },
        { """{"packages":[{"name":"P"}]}""", "neither bundles nor a raw folder" },
        { """{"packages":[{"name":"../P","raw":"a"}]}""", "plain name" },
        { """{"packages":[""", "not valid" },
    };

    [Theory]
    [MemberData(nameof(BadRules))]
    public void Bad_rules_fail_the_build_with_the_reason(string rulesJson, string expected)
    {
        var content = Content(("a/one.txt", "1"u8.ToArray()), ("c/one.json", "2"u8.ToArray()));
        var rulesFile = Path.Combine(temp, "rules.json");
        File.WriteAllText(rulesFile, rulesJson);
        // Load is inside the lambda because the broken JSON already fails there, before any build
        // starts.
        var e = Assert.Throws<BuildException>(() => Build(PackingRules.Load(rulesFile), content));
        Assert.Contains(expected, e.Message);
        Assert.False(File.Exists(Path.Combine(temp, "cdn", "P", "P.version")));
    }

    [Fact]
    public void A_signing_key_other_than_the_settings_key_is_refused()
    {
        var content = Content(("a/one.txt", "1"u8.ToArray()));
        // The command is given no path to the rules, so it has to find this file by its name in
        // the content folder.
        File.WriteAllText(Path.Combine(content, "packing_rules.json"), """{"packages":[{"name":"P","raw":"a"}]}""");
        // Two unrelated key pairs: the settings get the public half of the first, and the command
        // gets the private half of the second, so the pair cannot match.
        using var settingsKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var settings = new BuildSettings("0123456789abcdef", new string('b', 32), 24, 3, "app", Convert.ToBase64String(settingsKey.ExportSubjectPublicKeyInfo()));
        File.WriteAllText(Path.Combine(temp, "settings.json"), settings.ToJson());
        File.WriteAllText(Path.Combine(temp, "other.pem"), otherKey.ExportPkcs8PrivateKeyPem());
        var run = PackerCli.Run("build", content, "--settings", Path.Combine(temp, "settings.json"), "--key", Path.Combine(temp, "other.pem"), "--out", Path.Combine(temp, "cdn"));
        Assert.Equal(1, run.Code);
        Assert.Contains("does not match", run.Error);
    }

    [Fact]
    public void Script_tables_and_code_files_are_sealed_into_their_bundle()
    {
        // Game.dll need not be a real assembly, since packing treats it as bytes: the same five
        // must come back from "Game.bytes".
        var content = Content(("lua/main.lua", "print('hi')"u8.ToArray()), ("lua/ui/panel.lua", "return {}"u8.ToArray()), ("code/Game.dll", [1, 2, 3, 4, 5]));
        var rules = new PackingRules
        {
            Packages =
            [
                new PackageRule
                {
                    Name = "GameData",
                    Bundles = [new BundleRule { Name = "scripts", ScriptTables = [new ScriptTableRule { Name = "textures$business", Folder = "lua" }], Code = "code" }],
                },
            ],
        };
        Build(rules, content);
        var manifest = Manifest("GameData", "1");
        // The asset's name is the table rule's name followed by "_first.bytes"; both scripts, the
        // one in the sub-folder included, are entries of this one table.
        Assert.NotNull(manifest.FindAsset("textures$business_first.bytes"));
        var stored = File.ReadAllBytes(Path.Combine(temp, "cdn", "GameData", manifest.Bundles[0].FileName));
        var bundle = AssetBundle.LoadFromMemory(stored, "scripts");
        var key = XxTeaKey.FromText(Settings.ScriptKey);
        // The order matters: the table was sealed after it was written, so it is decoded before it
        // is parsed.
        var table = ScriptTable.Parse(CodeFile.Decode(bundle.LoadAsset<TextAsset>("textures$business_first.bytes")!.Bytes, key));
        Assert.Equal(2, table.Entries.Count);
        Assert.Equal([1, 2, 3, 4, 5], CodeFile.Decode(bundle.LoadAsset<TextAsset>("Game.bytes")!.Bytes, key));
    }

    [Fact]
    public void Sound_files_pack_as_audio_clips_that_play_through_the_silent_device_and_a_broken_one_stops_the_build()
    {
        var sounds = Path.Combine(Demo, "art", "sounds");
        var content = Content(("sounds/click.wav", File.ReadAllBytes(Path.Combine(sounds, "click.wav"))), ("sounds/loop/music.ogg", File.ReadAllBytes(Path.Combine(sounds, "music.ogg"))));
        var rules = new PackingRules { Packages = [new PackageRule { Name = "GameArt", Bundles = [new BundleRule { Name = "sounds", Folder = "sounds" }] }] };
        Build(rules, content);
        var manifest = Manifest("GameArt", "1");
        // The manifest is searched by address, "music", while the bundle below is asked for the
        // path within the rule's folder, "loop/music.ogg".
        Assert.Equal(AssetType.AudioClip, manifest.FindAsset("click")!.Type);
        Assert.Equal(AssetType.AudioClip, manifest.FindAsset("music")!.Type);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(temp, "cdn", "GameArt", manifest.Bundles[0].FileName));
        var click = bundle.LoadAsset<AudioClip>("click.wav")!;
        var music = bundle.LoadAsset<AudioClip>("loop/music.ogg")!;
        Assert.Equal((1, 22050), (click.Channels, click.Frequency));
        Assert.Equal(4.0, music.Length, 1);

        // The clock advances 0.25 seconds a frame, whatever the real time, so the recorded times
        // are the same in every run.
        using (var loop = new EngineLoop(HeadlessPlatform.Create(), new VirtualClock(0.25), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = temp, LogToFile = false }))
        {
            var source = new SceneObject("Music").AddComponent<AudioSource>();
            source.Clip = music;
            source.Loop = true;
            // This frame moves the clock to 0.25, the time at which both Play records are
            // expected.
            loop.RunFrame();
            source.Play();
            source.PlayOneShot(click);
            // Twenty frames add 5 seconds. The 4-second music started at 0.25, so it loops once,
            // at 4.25, and is stopped at 5.25; the short click ends by itself at 0.31.
            for (var i = 0; i < 20; i++)
            {
                loop.RunFrame();
            }
            source.Stop();
            var records = ((SilentAudio)loop.Platform.Audio).Records;
            Assert.Equal(
                ["Play loop/music.ogg 0.25", "Play click.wav 0.25", "End click.wav 0.31", "Loop loop/music.ogg 4.25", "Stop loop/music.ogg 5.25"],
                records.Select(r => $"{r.Kind} {r.Clip} {Math.Round(r.Time, 2)}"));
        }

        // Twelve bytes: a RIFF header with no chunk after it, so the reader recognises a WAV file
        // but finds no fmt chunk.
        File.WriteAllBytes(Path.Combine(content, "sounds", "broken.wav"), "RIFF\0\0\0\0WAVE"u8.ToArray());
        var e = Assert.Throws<BuildException>(() => Build(rules, content));
        Assert.Contains("'broken.wav' in bundle 'sounds' of 'GameArt' is not a readable WAV or Ogg Vorbis file: no fmt chunk", e.Message);

        // The click with its data chunk claiming 0xFFFFFFF0 bytes: the player would play what is there, the build refuses it.
        File.Delete(Path.Combine(content, "sounds", "broken.wav"));
        var claiming = File.ReadAllBytes(Path.Combine(sounds, "click.wav"));
        // The chunk's size follows its four-letter tag, and the samples follow the size. With the
        // tag at 36, the size is at 40 and the samples start at 44, so the file holds Length -
        // data - 8 bytes of them.
        var data = claiming.AsSpan().IndexOf("data"u8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(claiming.AsSpan(data + 4), 0xFFFFFFF0);
        File.WriteAllBytes(Path.Combine(content, "sounds", "click.wav"), claiming);
        e = Assert.Throws<BuildException>(() => Build(rules, content));
        Assert.Contains($"'click.wav' in bundle 'sounds' of 'GameArt' is a WAV file whose data chunk claims {0xFFFFFFF0u} bytes but holds {claiming.Length - data - 8}", e.Message);
    }

    [Fact]
    public void Proto_folders_become_the_schema_asset_of_their_bundle()
    {
        var content = Content(("protos/game.proto", "syntax = \"proto3\"; package game; message Ping { int32 seq = 1; }"u8.ToArray()));
        var rules = new PackingRules
        {
            Packages = [new PackageRule { Name = "GameData", Bundles = [new BundleRule { Name = "protos", Protos = "protos" }] }],
        };
        Build(rules, content);
        var manifest = Manifest("GameData", "1");
        Assert.NotNull(manifest.FindAsset("pb_proto_base"));
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(temp, "cdn", "GameData", manifest.Bundles[0].FileName)), "protos");
        var schema = bundle.LoadAsset<TextAsset>("pb_proto_base.bytes")!.Bytes;
        // Finding the asset does not show that the schema works, so it is loaded into a real Lua
        // state and a message goes through encode and decode. Lua's integer comes back as a long,
        // hence 9L, and seq is left global in the script so that GetGlobal can see it.
        using var lua = new Engine.Lua.LuaState();
        lua.Start();
        lua.LoadProtoSchema(schema, schema.Length);
        lua.DoString("local pb = require('pb') seq = pb.decode('game.Ping', pb.encode('game.Ping', { seq = 9 })).seq");
        Assert.Equal(9L, lua.GetGlobal("seq"));
    }
}
