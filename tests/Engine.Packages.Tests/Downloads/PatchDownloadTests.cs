using System.Collections.Concurrent;
using System.Security.Cryptography;
using DevServer.Cdn;
using Packer.Build;

namespace Engine.Packages.Tests.Downloads;

/// <summary>
/// A client holding version 2 moves to version 3 through the patches the packer wrote: only patches cross the
/// wire, and what the cache then holds is the CDN's files byte for byte. Anything wrong with a patch (its
/// source, its transfer, its bytes) ends in the whole file, said once.
/// </summary>
[Collection(Collections.Runtime)]
public sealed class PatchDownloadTests
{
    private const int BlobSize = 1 << 20;

    private static readonly byte[] Blob = RandomNumberGenerator.GetBytes(BlobSize);

    /// <summary>Version 2 is the fixture's content with script tables and a raw blob; version 3 changes one line or a few bytes of each kind of file.</summary>
    private static PackingRules Rules()
    {
        var rules = PackageTree.Rules();
        rules.Packages.Single(p => p.Name == "GameData").Bundles.Add(new BundleRule
        {
            Name = "scripts",
            ScriptTables = [new ScriptTableRule { Name = "textures$business", Folder = "lua" }],
        });
        return rules;
    }

    private static async Task<PackageFixture> CreateAsync()
    {
        var f = await PackageFixture.CreateAsync(c =>
        {
            Directory.CreateDirectory(Path.Combine(c, "lua/game"));
            for (var i = 0; i < 40; i++)
            {
                File.WriteAllText(Path.Combine(c, $"lua/game/mod{i:00}.lua"), string.Concat(Enumerable.Range(0, 60).Select(n => $"local v{n} = {{ id = {i * 100 + n}, name = \"item {n} of module {i}\" }}\n")));
            }
            File.WriteAllBytes(Path.Combine(c, "raw/sub/big.bin"), Blob);
        }, startSystem: false);
        f.BuildCdn(Rules());
        File.AppendAllText(Path.Combine(f.Content, "data/cfg/item.txt"), "bow=3\n");
        File.WriteAllText(Path.Combine(f.Content, "lua/game/mod07.lua"), File.ReadAllText(Path.Combine(f.Content, "lua/game/mod07.lua")).Replace("id = 705", "id = 7005", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(f.Content, "art/scenes/hero.prefab"), File.ReadAllText(Path.Combine(f.Content, "art/scenes/hero.prefab")).Replace("[1,2,3]", "[1,2,4]", StringComparison.Ordinal));
        // A patch of a few hundred kilobytes, big enough to be cut midway.
        File.WriteAllBytes(Path.Combine(f.Content, "raw/sub/big.bin"), [.. Blob, .. RandomNumberGenerator.GetBytes(BlobSize / 4)]);
        var built = f.BuildCdn(Rules());
        Assert.All(built.Where(r => r.PackageName != "GameInit"), r => Assert.True(r.PatchCount > 0, $"{r.PackageName} has no patch"));
        return f;
    }

    /// <summary>A host package that cached version 2 whole and now has version 3's manifest.</summary>
    private static ContentPackage OnVersion2(PackageFixture f, string name)
    {
        var package = f.CreateHost(name);
        Update(package, "2");
        var d = package.CreateResourceDownloader(4, 1);
        d.BeginDownload();
        Pump.Until(d);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Update(package, "3");
        return package;
    }

    private static void Update(ContentPackage package, string version)
    {
        var update = package.UpdatePackageManifestAsync(version);
        Pump.Until(update);
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
    }

    private static void AssertCacheIsTheCdn(PackageFixture f, ContentPackage package)
    {
        foreach (var b in package.ActiveManifest!.Bundles)
        {
            Assert.Equal(File.ReadAllBytes(f.CdnFile(package.Name, b.FileName)), File.ReadAllBytes(package.CacheFileSystem!.GetCachedFilePath(b)));
        }
    }

    private static (PackageDownloader Downloader, List<string> Lines) Download(ContentPackage package)
    {
        var lines = new ConcurrentQueue<string>();
        void Listen(LogLevel level, string line) => lines.Enqueue(line);
        EngineLog.Logged += Listen;
        try
        {
            var d = package.CreateResourceDownloader(4, 1);
            d.BeginDownload();
            Pump.Until(d);
            return (d, [.. lines]);
        }
        finally
        {
            EngineLog.Logged -= Listen;
        }
    }

    [Theory]
    [InlineData("GameData")]
    [InlineData("GameArt")]
    [InlineData("GameRaw")]
    public async Task Patches_alone_cross_the_wire_and_the_cache_ends_as_the_cdn_holds_it(string name)
    {
        await using var f = await CreateAsync();
        f.StartSystem(sealedFiles: new PackerSealedFiles(PackageTree.Settings));
        var package = OnVersion2(f, name);
        var changed = package.ActiveManifest!.Bundles.Where(b => b.Patches.Length > 0).ToArray();
        f.Server.Main.ClearRequests();

        var (d, lines) = Download(package);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Equal(changed.Sum(b => b.Patches.Single().PatchSize), d.TotalDownloadBytes);
        Assert.Equal(d.TotalDownloadBytes, d.CurrentDownloadBytes);
        Assert.All(f.Server.Main.Requests, r => Assert.EndsWith(".patch", r.Path, StringComparison.Ordinal));
        foreach (var b in changed)
        {
            var patch = b.Patches.Single();
            Assert.Contains($"downloaded {name}/{patch.PatchFile} ({patch.PatchSize} bytes), patched into {b.FileName} ({b.FileSize} bytes)", lines);
        }
        AssertCacheIsTheCdn(f, package);
        if (name == "GameData")
        {
            // The script table is sealed: its patch was made on the opened content and the client sealed the result again.
            Assert.Equal(PatchForm.Unsealed, package.ActiveManifest.FindBundle("scripts")!.Patches.Single().Form);
        }
    }

    public static TheoryData<string, Action<PackageFixture, ContentPackage, BundlePatch>> Faults() => new()
    {
        { "damaged cached source", (f, p, patch) => Flip(p.CacheFileSystem!.GetCachedFilePath(p.ActiveManifest!.Bundles.Single(b => b.Patches.Length > 0 && b.Patches[0] == patch).Patches[0].SourceRecord)) },
        { "forged patch", (f, p, patch) => Flip(f.CdnFile(p.Name, patch.PatchFile)) },
        { "truncated patch", (f, p, patch) => Truncate(f, patch) },
        { "missing patch", (f, p, patch) => File.Delete(f.CdnFile(p.Name, patch.PatchFile)) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_patch_that_cannot_be_trusted_gives_way_to_the_whole_file_said_once(string fault, Action<PackageFixture, ContentPackage, BundlePatch> spoil)
    {
        await using var f = await CreateAsync();
        var warnings = new ConcurrentQueue<string>();
        f.StartSystem(log: warnings.Enqueue);
        var package = OnVersion2(f, "GameRaw");
        var bundle = package.ActiveManifest!.Bundles.Single(b => b.Patches.Length > 0);
        spoil(f, package, bundle.Patches[0]);

        var (d, _) = Download(package);

        Assert.True(d.Status == OperationStatus.Succeeded, $"{fault}: {d.Error}");
        Assert.Single(warnings, w => w.Contains($"for '{bundle.FileName}' (GameRaw) not used, downloading the whole file", StringComparison.Ordinal));
        Assert.Contains(f.Server.Main.Requests.Concat(f.Server.Fallback.Requests), r => r.Path.EndsWith(bundle.FileName, StringComparison.Ordinal) && r.Status == 200);
        // The file took the patch's place in the total, so progress still ends exactly at it.
        Assert.Equal(bundle.FileSize, d.TotalDownloadBytes);
        Assert.Equal(d.TotalDownloadBytes, d.CurrentDownloadBytes);
        AssertCacheIsTheCdn(f, package);
    }

    [Fact]
    public async Task A_patch_cut_midway_resumes_from_the_other_root_with_a_range()
    {
        await using var f = await CreateAsync();
        f.StartSystem();
        var package = OnVersion2(f, "GameRaw");
        var patch = package.ActiveManifest!.Bundles.Single(b => b.Patches.Length > 0).Patches.Single();
        Assert.True(patch.PatchSize > 100_000, $"the patch has {patch.PatchSize} bytes");
        f.Server.Main.Faults = CdnFaults.Parse("drop-after=60000");

        var (d, lines) = Download(package);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        var resumed = Assert.Single(f.Server.Fallback.Requests, r => r.Path.EndsWith(patch.PatchFile, StringComparison.Ordinal));
        Assert.Equal(206, resumed.Status);
        Assert.True(long.Parse(resumed.Range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture) >= 60000, resumed.Range);
        Assert.Contains(lines, l => l.StartsWith($"downloaded GameRaw/{patch.PatchFile} ", StringComparison.Ordinal));
        AssertCacheIsTheCdn(f, package);
    }

    private static void Flip(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }

    private static void Truncate(PackageFixture f, BundlePatch patch)
    {
        f.Server.Main.Faults = CdnFaults.Parse("truncate=" + patch.PatchFile);
        f.Server.Fallback.Faults = CdnFaults.Parse("truncate=" + patch.PatchFile);
    }
}
