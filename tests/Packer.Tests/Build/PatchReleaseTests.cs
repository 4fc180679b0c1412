using System.Security.Cryptography;
using Engine.Packages;
using Formats.Settings;
using Packer.Build;
using Packer.Tests.Common;

namespace Packer.Tests.Build;

/// <summary>
/// Patches at build time: toward each changed file from the newest earlier versions the tree holds, only when
/// clearly smaller than the file, each of them building the file exactly; a rollback gets patches toward the
/// content it brings back; pruning keeps every file a kept version names.
/// </summary>
public sealed class PatchReleaseTests : IDisposable
{
    private static readonly BuildSettings Settings = new("0123456789abcdef", new string('c', 32), 29, 0x44, "app", "");
    private static readonly byte[] Blob = RandomNumberGenerator.GetBytes(300_000);
    private static readonly string[] Packages = ["GameData", "GameRaw"];
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string Cdn => temp.At("cdn");

    private static PackingRules Rules(int versions = 3, double maxRatio = 0.5) => new()
    {
        Patches = new PatchRules { Versions = versions, MaxRatio = maxRatio },
        Packages =
        [
            new PackageRule
            {
                Name = "GameData",
                Encryption = BundleEncryption.Offset,
                Bundles =
                [
                    new BundleRule { Name = "cfg", Folder = "data" },
                    new BundleRule { Name = "scripts", ScriptTables = [new ScriptTableRule { Name = "textures$business", Folder = "lua" }] },
                    new BundleRule { Name = "still", Folder = "still" },
                ],
            },
            new PackageRule { Name = "GameRaw", Raw = "raw" },
        ],
    };

    /// <summary>Version n: a data line, a script line and the blob's tail change; "still" never does; "noise" is new random bytes each time.</summary>
    private PackageManifest Build(int n, PackingRules? rules = null)
    {
        temp.Write("content/data/cfg.txt", $"level={n}\n" + new string('x', 4000));
        temp.Write("content/lua/game/app.lua", $"App.SCRIPT_VERSION = \"1.{n}\"\n" + string.Concat(Enumerable.Range(0, 300).Select(i => $"App.v{i} = {i * 3}\n")));
        temp.Write("content/still/same.txt", "unchanged");
        Directory.CreateDirectory(temp.At("content/raw"));
        File.WriteAllBytes(temp.At("content/raw/blob.bin"), [.. Blob, (byte)n]);
        File.WriteAllBytes(temp.At("content/raw/noise.bin"), RandomNumberGenerator.GetBytes(20_000));
        new PackageBuilder(new BuildRequest { ContentRoot = temp.At("content"), Rules = rules ?? Rules(), OutputRoot = Cdn, Settings = Settings }).Build();
        return Manifest("GameData", n);
    }

    private PackageManifest Manifest(string package, long version) =>
        PackageManifest.Parse(File.ReadAllBytes(Path.Combine(Cdn, package, PackageLayout.ManifestFileName(package, version.ToString(System.Globalization.CultureInfo.InvariantCulture)))), package);

    private byte[] Stored(string package, string file) => File.ReadAllBytes(Path.Combine(Cdn, package, file));

    /// <summary>Builds what a client would from the patch and checks it against the manifest's hashes and the published file.</summary>
    private void AssertBuilds(string package, PackageBundle bundle, BundlePatch patch)
    {
        var source = Stored(package, patch.SourceFile);
        var bytes = Stored(package, patch.PatchFile);
        Assert.Equal(patch.PatchSize, bytes.Length);
        Assert.Equal(patch.PatchHash, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        Assert.Equal(patch.SourceHash, Convert.ToHexStringLower(SHA256.HashData(source)));
        var sealedFiles = new PackerSealedFiles(Settings);
        var basis = patch.Form == PatchForm.Stored ? source : sealedFiles.Unseal(source, bundle.Encryption)!;
        var result = BinaryPatch.Apply(basis, bytes, patch.ResultSize);
        Assert.Equal(patch.ResultHash, Convert.ToHexStringLower(SHA256.HashData(result)));
        if (patch.Form == PatchForm.Unsealed)
        {
            result = sealedFiles.Reseal(result, bundle.Encryption, source, basis);
        }
        Assert.Equal(Stored(package, bundle.FileName), result);
        Assert.True(patch.PatchSize < bundle.FileSize / 2, $"a patch of {patch.PatchSize} bytes for {bundle.FileSize}");
    }

    [Fact]
    public void Each_changed_file_gets_patches_from_the_newest_three_versions_and_each_builds_it()
    {
        for (var n = 1; n <= 5; n++)
        {
            Build(n);
        }
        var data = Manifest("GameData", 5);
        foreach (var name in new[] { "cfg", "scripts" })
        {
            var bundle = data.FindBundle(name)!;
            Assert.Equal(Enumerable.Range(2, 3).Reverse().Select(v => Manifest("GameData", v).FindBundle(name)!.FileName), bundle.Patches.Select(p => p.SourceFile));
            Assert.All(bundle.Patches, p => AssertBuilds("GameData", bundle, p));
        }
        // Sealed script tables are patched on their content: a script line costs bytes, not the table.
        Assert.All(data.FindBundle("scripts")!.Patches, p => Assert.Equal(PatchForm.Unsealed, p.Form));
        Assert.Empty(data.FindBundle("still")!.Patches);

        var raw = Manifest("GameRaw", 5);
        var blob = raw.FindBundle("raw/blob.bin")!;
        Assert.Equal(3, blob.Patches.Length);
        Assert.All(blob.Patches, p => AssertBuilds("GameRaw", blob, p));
        // New random bytes do not patch to less than half their size.
        Assert.Empty(raw.FindBundle("raw/noise.bin")!.Patches);
    }

    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(3, 0.0001)]
    public void Patches_are_not_written_when_the_rules_say_so_or_when_they_save_too_little(int versions, double maxRatio)
    {
        Build(1, Rules(versions, maxRatio));
        Build(2, Rules(versions, maxRatio));
        Assert.All(Manifest("GameData", 2).Bundles.Concat(Manifest("GameRaw", 2).Bundles), b => Assert.Empty(b.Patches));
        Assert.Empty(Directory.EnumerateFiles(Cdn, "*.patch", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_rollback_publishes_patches_toward_the_content_it_brings_back()
    {
        var first = Build(1);
        Build(2);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var published = new PackageRollback(Cdn, key, "", new PatchMaker(new PatchRules(), Settings)).RollBack(["GameData"], 1);

        Assert.Equal("3", Assert.Single(published).Version);
        var third = Manifest("GameData", 3);
        Assert.Equal(first.Bundles.Select(b => b.FileName), third.Bundles.Select(b => b.FileName));
        var cfg = third.FindBundle("cfg")!;
        var patch = Assert.Single(cfg.Patches);
        Assert.Equal(Manifest("GameData", 2).FindBundle("cfg")!.FileName, patch.SourceFile);
        AssertBuilds("GameData", cfg, patch);
    }

    [Fact]
    public void Prune_keeps_every_file_a_kept_version_names_and_removes_the_rest_of_the_old_versions()
    {
        for (var n = 1; n <= 4; n++)
        {
            Build(n);
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Version 5 brings back version 1: its files must survive although version 1 itself goes.
        new PackageRollback(Cdn, key, "", new PatchMaker(new PatchRules(), Settings)).RollBack(["GameData", "GameRaw"], 1);
        var firstFiles = Packages.ToDictionary(p => p, p => Manifest(p, 1).Bundles.Select(b => b.FileName).ToArray());
        var unnamed = temp.Write("cdn/GameData/notes.txt", "not the packer's");
        var before = Directory.EnumerateFiles(Cdn, "*", SearchOption.AllDirectories).ToHashSet();

        var run = PackerCli.Run("prune", "--out", Cdn, "--keep", "2");

        Assert.True(run.Code == 0, run.Error);
        Assert.Contains("GameData: kept version(s) 4, 5; removed 3 version(s)", run.Output);
        foreach (var package in Packages)
        {
            var kept = new[] { Manifest(package, 4), Manifest(package, 5) };
            var needed = kept.SelectMany(m => m.Bundles.SelectMany(b => b.Patches.Select(p => p.PatchFile).Prepend(b.FileName))).ToHashSet();
            Assert.All(needed, name => Assert.True(File.Exists(Path.Combine(Cdn, package, name)), $"{package}/{name} is gone"));
            Assert.Subset(needed, firstFiles[package].ToHashSet());
            var stored = Directory.EnumerateFiles(Path.Combine(Cdn, package)).Select(Path.GetFileName)
                .Where(n => n!.EndsWith(".bundle", StringComparison.Ordinal) || n.EndsWith(".patch", StringComparison.Ordinal) || n.EndsWith(".bin", StringComparison.Ordinal));
            Assert.All(stored, n => Assert.Contains(n!, needed));
            for (var v = 1; v <= 3; v++)
            {
                Assert.False(File.Exists(Path.Combine(Cdn, package, PackageLayout.ManifestFileName(package, $"{v}"))));
            }
        }
        Assert.True(File.Exists(unnamed));
        Assert.True(before.Count > Directory.EnumerateFiles(Cdn, "*", SearchOption.AllDirectories).Count());
    }

    private PackageManifest Manifest(string package, int version) => Manifest(package, (long)version);
}
