/*
 * Builds two versions of the content on a test CDN, puts a client on the older one and follows its
 * move to the newer. CreateAsync leaves the package system off, so a test first starts it with the
 * log and sealer it wants, then calls OnVersion2, which caches version 2 and activates version 3's
 * manifest, and then Download, which returns the downloader and the log lines. Faults, a closed
 * gate or cleared request logs belong between those last two calls, so that only the patch step
 * sees them. The tests on sealing hold or spoil that step through GatedSealer.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using DevServer.Cdn;
using Formats.Codecs;
using Packer.Build;

namespace Engine.Packages.Tests.Downloads;

/// <summary>
/// A client holding version 2 moves to version 3 through the patches the packer wrote: only patches cross the
/// wire, and what the cache then holds is the CDN's files byte for byte. Anything wrong with a patch (its
/// source, its transfer, its bytes) ends in the whole file, said once. A sealed bundle is used from the content its
/// patch built as soon as that is checked; its sealed file reaches the cache in the background.
/// </summary>
[Collection(Collections.Runtime)]
public sealed class PatchDownloadTests
{
    private const int BlobSize = 1 << 20;

    /// <summary>
    /// Made once and shared by the tests, which only read it. Version 3's file must begin with
    /// these very bytes to be patchable from version 2. The 262,144 bytes appended there are random
    /// too, so compression cannot shrink them and the patch stays large.
    /// </summary>
    private static readonly byte[] Blob = RandomNumberGenerator.GetBytes(BlobSize);

    /// <summary>Version 2 is the fixture's content with script tables and a raw blob; version 3 changes one line or a few bytes of each kind of file.</summary>
    private static PackingRules Rules()
    {
        var rules = PackageTree.Rules();
        // Both builds go through these rules, so the versions differ only in their content. The
        // added bundle gives GameData a sealed file whose patch is made on the opened content.
        rules.Packages.Single(p => p.Name == "GameData").Bundles.Add(new BundleRule
        {
            Name = "scripts",
            ScriptTables = [new ScriptTableRule { Name = "textures$business", Folder = "lua" }],
        });
        return rules;
    }

    /// <summary>
    /// The fixture's own build is version 1, so the two builds here become 2 and 3. The edits stand
    /// between them, and their order matters: content written after the second build would be in no
    /// version.
    /// </summary>
    private static async Task<PackageFixture> CreateAsync()
    {
        var f = await PackageFixture.CreateAsync(c =>
        {
            Directory.CreateDirectory(Path.Combine(c, "lua/game"));
            // Ids are i * 100 + n with n below 60, so none occurs twice: module 7 runs from 700 to
            // 759.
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
        // Replace returns its input unchanged when the text is not found. A fixture edit that
        // broke one of the replacements above would show here, not as a puzzling failure in a
        // test.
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
        // Only the manifest moves on; the cache still holds version 2's files, which are the
        // sources the patches need.
        Update(package, "3");
        return package;
    }

    /// <summary>
    /// Pumps the update to its end and fails with its error, so callers can rely on the version
    /// being active.
    /// </summary>
    private static void Update(ContentPackage package, string version)
    {
        var update = package.UpdatePackageManifestAsync(version);
        Pump.Until(update);
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
    }

    /// <summary>
    /// Stricter than a look at the cached files alone: each bundle of the active manifest must be
    /// on disk, and one that is absent throws when it is read. A sealed file has to be in place
    /// first, so its sealing must have ended.
    /// </summary>
    private static void AssertCacheIsTheCdn(PackageFixture f, ContentPackage package)
    {
        foreach (var b in package.ActiveManifest!.Bundles)
        {
            Assert.Equal(File.ReadAllBytes(f.CdnFile(package.Name, b.FileName)), File.ReadAllBytes(package.CacheFileSystem!.GetCachedFilePath(b)));
        }
    }

    /// <summary>Downloads what the active manifest needs; with <paramref name="sealing"/> also waits until the patched sealed files are on disk.</summary>
    private static (PackageDownloader Downloader, List<string> Lines) Download(ContentPackage package, bool sealing = true)
    {
        // A concurrent queue, because lines may be logged from other threads while the pump runs.
        var lines = new ConcurrentQueue<string>();
        void Listen(LogLevel level, string line) => lines.Enqueue(line);
        EngineLog.Logged += Listen;
        try
        {
            var d = package.CreateResourceDownloader(4, 1);
            d.BeginDownload();
            Pump.Until(d);
            // Sealing is null when no patched file had to be sealed. A test that holds the gate
            // closed must pass false for the parameter, or this wait could not end.
            if (sealing && d.Sealing is { } s)
            {
                Pump.Until(s);
                Assert.True(s.Status == OperationStatus.Succeeded, s.Error);
            }
            return (d, [.. lines]);
        }
        finally
        {
            // The event is static: a listener left attached would go on collecting the lines of
            // later tests.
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
        // Bundles without a patch did not change between the versions and are expected to stay out
        // of the download.
        var changed = package.ActiveManifest!.Bundles.Where(b => b.Patches.Length > 0).ToArray();
        // Forgets version 2's whole files and both manifests, which would break the rule below
        // that only .patch files are requested.
        f.Server.Main.ClearRequests();

        var (d, lines) = Download(package);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        // The total counts what crosses the wire, which is the size of the patches and not of the
        // files built from them.
        Assert.Equal(changed.Sum(b => b.Patches.Single().PatchSize), d.TotalDownloadBytes);
        Assert.Equal(d.TotalDownloadBytes, d.CurrentDownloadBytes);
        Assert.All(f.Server.Main.Requests, r => Assert.EndsWith(".patch", r.Path, StringComparison.Ordinal));
        foreach (var b in changed)
        {
            var patch = b.Patches.Single();
            // Assert.All also passes on an empty request list, so these lines are what proves that
            // each patch was really fetched and applied.
            Assert.Contains($"downloaded {name}/{patch.PatchFile} ({patch.PatchSize} bytes), patched into {b.FileName} ({b.FileSize} bytes)", lines);
        }
        AssertCacheIsTheCdn(f, package);
        if (name == "GameData")
        {
            // The script table is sealed: its patch was made on the opened content and the client sealed the result again.
            var scripts = package.ActiveManifest.FindBundle("scripts")!;
            Assert.Equal(PatchForm.Unsealed, scripts.Patches.Single().Form);
            Assert.Contains(lines, l => l.StartsWith($"sealed GameData/{scripts.FileName} ({scripts.FileSize} bytes) into the cache, ", StringComparison.Ordinal));
        }
        else
        {
            Assert.Null(d.Sealing);
        }
    }

    [Fact]
    public async Task A_patched_sealed_bundle_is_used_from_its_checked_content_until_its_sealed_file_lands()
    {
        await using var f = await CreateAsync();
        // Declared after the fixture and so disposed before it: a seal still blocked at the gate
        // is let go before the fixture is torn down, even when an assertion fails.
        using var sealer = new GatedSealer();
        var (package, scripts) = SealingClient(f, sealer);
        // The expected table comes from the CDN's version 3 file, independent of anything the
        // client built.
        var content = TableContent(File.ReadAllBytes(f.CdnFile("GameData", scripts.FileName)), scripts.Encryption);
        // Closed only now: the client is already on version 2, and from here on a seal stops at
        // the gate.
        sealer.Close();

        var (d, _) = Download(package, sealing: false);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        var sealing = d.Sealing!;
        Assert.False(sealing.IsDone);
        // The download counts as succeeded although the bundle's file is not on disk yet; the next
        // line shows that the package still does not ask for it from the remote.
        Assert.False(File.Exists(package.CacheFileSystem!.GetCachedFilePath(scripts)));
        Assert.False(package.IsNeedDownloadFromRemote("textures$business_first.bytes"));
        // The game reads the table now: its content as the patch built it, marked as opened.
        var early = LoadTable(package);
        Assert.True(early.Opened);
        Assert.Equal(content, early.Bytes);
        // Still under way after the load, so the table cannot have come from the sealed file.
        Assert.False(sealing.IsDone);

        sealer.Open();
        Pump.Until(sealing);

        Assert.True(sealing.Status == OperationStatus.Succeeded, sealing.Error);
        AssertCacheIsTheCdn(f, package);
        // From now on the sealed file is read, as after any download.
        var late = LoadTable(package);
        Assert.False(late.Opened);
        // Read from the sealed file, the table is still encoded and has to be decoded with the
        // script key to give the same content.
        Assert.Equal(content, CodeFile.Decode(late.Bytes, XxTeaKey.FromText(PackageTree.Settings.ScriptKey)));
    }

    [Fact]
    public async Task A_seal_that_builds_other_bytes_gives_way_to_the_whole_file_said_once()
    {
        await using var f = await CreateAsync();
        var warnings = new ConcurrentQueue<string>();
        // One flipped bit in the sealed result is enough to make its hash differ from the
        // manifest's, although the patch itself was fine.
        using var spoiling = new GatedSealer { Spoil = true };
        var (package, scripts) = SealingClient(f, spoiling, warnings.Enqueue);
        f.Server.Main.ClearRequests();

        // Waits for the sealing too, since the wrong bytes only come to light there and the whole
        // file is fetched as a result.
        var (d, _) = Download(package);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Single(warnings, w => w.Contains($"for '{scripts.FileName}' (GameData) not used, downloading the whole file: the file it builds is not the manifest's", StringComparison.Ordinal));
        Assert.Contains(f.Server.Main.Requests, r => r.Path.EndsWith(scripts.FileName, StringComparison.Ordinal) && r.Status == 200);
        AssertCacheIsTheCdn(f, package);
    }

    [Fact]
    public async Task A_quit_while_a_file_is_sealed_leaves_it_to_the_next_start_which_patches_it_again()
    {
        await using var f = await CreateAsync();
        using var stuck = new GatedSealer();
        var (package, scripts) = SealingClient(f, stuck);
        stuck.Close();
        var (first, _) = Download(package, sealing: false);
        Assert.True(first.Status == OperationStatus.Succeeded, first.Error);
        // Kept from the first client, because the test needs to await this very seal after the
        // restart.
        var seal = package.CacheFileSystem!.Sealing(scripts)!;
        // Without this wait the restart could come before the seal reaches the gate, and the test
        // would not cover a seal caught in the middle.
        Wait.Until(() => stuck.Waiting > 0, "the seal under way");

        // The player quits (or dies) with the seal under way: nothing of the file is in the cache.
        f.StartSystem(sealedFiles: new PackerSealedFiles(PackageTree.Settings));
        // The name is built by hand: a cached bundle lies under its file name without the
        // extension.
        Assert.False(File.Exists(Path.Combine(f.CacheRoot, "GameData", "bundles", Path.GetFileNameWithoutExtension(scripts.FileName))));
        var next = f.CreateHost("GameData");
        Update(next, "3");
        f.Server.Main.ClearRequests();

        var (second, lines) = Download(next);

        Assert.True(second.Status == OperationStatus.Succeeded, second.Error);
        // Version 2's file is still in the cache as the source, so the second client needs only
        // the patch and not the whole file.
        Assert.Contains($"downloaded GameData/{scripts.Patches.Single().PatchFile} ({scripts.Patches.Single().PatchSize} bytes), patched into {scripts.FileName} ({scripts.FileSize} bytes)", lines);
        AssertCacheIsTheCdn(f, next);
        // The first run's seal, let go at last, renames the same bytes into place or nothing at all.
        stuck.Open();
        // The comparison after this must not run before the old seal is finished, or a late rename
        // over the good file would go unnoticed.
        Wait.Until(() => seal.Task.IsCompleted, "the first run's seal");
        AssertCacheIsTheCdn(f, next);
    }

    /// <summary>A data package client on version 2 that seals through <paramref name="sealer"/>, and version 3's sealed "scripts" bundle.</summary>
    private static (ContentPackage Package, PackageBundle Scripts) SealingClient(PackageFixture f, GatedSealer sealer, Action<string>? log = null)
    {
        // The system has to be started with the sealer before the host exists. The bundle returned
        // is looked up after OnVersion2 and so belongs to version 3's manifest.
        f.StartSystem(log: log, sealedFiles: sealer);
        var package = OnVersion2(f, "GameData");
        return (package, package.ActiveManifest!.FindBundle("scripts")!);
    }

    /// <summary>
    /// Returns a copy made before the handle is released, then unloads unused assets. The unload
    /// lets the next call load the table afresh, which the test needs to see the change from opened
    /// content to sealed file.
    /// </summary>
    private static TextAsset LoadTable(ContentPackage package)
    {
        var handle = package.LoadAssetAsync<TextAsset>("textures$business_first.bytes");
        Pump.Until(handle);
        Assert.True(handle.Status == OperationStatus.Succeeded, handle.LastError);
        var table = handle.GetAssetObject<TextAsset>()!;
        var copy = new TextAsset(table.Name, [.. table.Bytes]) { Opened = table.Opened };
        handle.Release();
        Pump.Until(package.UnloadUnusedAssetsAsync());
        return copy;
    }

    /// <summary>The script table's content inside a stored bundle.</summary>
    private static byte[] TableContent(byte[] stored, BundleEncryption encryption)
    {
        // Undoes the bundle's encryption and then expects exactly one sealed content inside; a
        // second table in the "scripts" rule would fail here.
        var form = new PackerSealedFiles(PackageTree.Settings).Unseal(stored, encryption)!;
        return Assert.Single(SealedBundle.SealedContents(form)).Value;
    }

    /// <summary>The packer's sealing, held at a gate while closed; spoiled, it seals one byte wrong.</summary>
    private sealed class GatedSealer : ISealedFileService, IDisposable
    {
        private readonly PackerSealedFiles inner = new(PackageTree.Settings);
        /// <summary>
        /// Starts open, so a test that does not close the gate seals without a stop.
        /// </summary>
        private readonly ManualResetEventSlim gate = new(true);
        /// <summary>
        /// Raised on each entry to Reseal and never lowered, so a value above zero means that a
        /// seal has begun, not that one is still blocked.
        /// </summary>
        private int waiting;

        public bool Spoil { get; init; }

        public int Waiting => Volatile.Read(ref waiting);

        public void Close() => gate.Reset();

        public void Open() => gate.Set();

        public byte[]? Unseal(ReadOnlySpan<byte> stored, BundleEncryption encryption) => inner.Unseal(stored, encryption);

        public byte[]? Plain(ReadOnlySpan<byte> unsealed, out IReadOnlySet<string> opened) => inner.Plain(unsealed, out opened);

        /// <summary>
        /// Counts itself before it blocks, so a test can wait for Waiting to rise and know that the
        /// seal has begun. The calling thread stays at the gate until Open or Dispose.
        /// </summary>
        public byte[] Reseal(ReadOnlySpan<byte> unsealed, BundleEncryption encryption, ReadOnlySpan<byte> sourceStored, ReadOnlySpan<byte> sourceUnsealed)
        {
            Interlocked.Increment(ref waiting);
            gate.Wait();
            var stored = inner.Reseal(unsealed, encryption, sourceStored, sourceUnsealed);
            if (Spoil)
            {
                // Flips the lowest bit of the last byte: the length stays right and only a check
                // of the content can notice.
                stored[^1] ^= 1;
            }
            return stored;
        }

        public void Dispose()
        {
            // Opened before it is disposed, so a thread blocked in Reseal is released and not left
            // waiting for good.
            gate.Set();
            gate.Dispose();
        }
    }

    /// <summary>
    /// Each case names a fault and gives the action that causes it, run once the client holds
    /// version 2 and knows version 3's manifest. The first case damages the client's own cached
    /// source file, the others what the CDN delivers, so both the input of a patch and its transfer
    /// are covered.
    /// </summary>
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
        // Exactly one raw bundle changed, the big blob, so Single also guards the set-up.
        var bundle = package.ActiveManifest!.Bundles.Single(b => b.Patches.Length > 0);
        spoil(f, package, bundle.Patches[0]);

        var (d, _) = Download(package);

        Assert.True(d.Status == OperationStatus.Succeeded, $"{fault}: {d.Error}");
        Assert.Single(warnings, w => w.Contains($"for '{bundle.FileName}' (GameRaw) not used, downloading the whole file", StringComparison.Ordinal));
        // Looks through both logs, because the whole file may come from either root; what counts
        // is that one of them delivered it with a 200.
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
        // Guards the set-up: a patch shorter than the 60,000 bytes of the cut would arrive in one
        // piece and nothing would be resumed.
        Assert.True(patch.PatchSize > 100_000, $"the patch has {patch.PatchSize} bytes");
        // Set on the main root only and after version 2 was fetched, so the cut hits the patch,
        // and the one retry finds a healthy fallback.
        f.Server.Main.Faults = CdnFaults.Parse("drop-after=60000");

        var (d, lines) = Download(package);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        var resumed = Assert.Single(f.Server.Fallback.Requests, r => r.Path.EndsWith(patch.PatchFile, StringComparison.Ordinal));
        Assert.Equal(206, resumed.Status);
        // The number between "bytes=" and the dash: "bytes=60000-" gives 60000. A smaller one
        // would mean that bytes already received were asked for again.
        Assert.True(long.Parse(resumed.Range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture) >= 60000, resumed.Range);
        Assert.Contains(lines, l => l.StartsWith($"downloaded GameRaw/{patch.PatchFile} ", StringComparison.Ordinal));
        AssertCacheIsTheCdn(f, package);
    }

    /// <summary>
    /// Changes one bit of the middle byte and keeps the length, so a check of the size alone would
    /// not find the damage.
    /// </summary>
    private static void Flip(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Set on both roots, or the retry would fetch the complete patch from the other one and the
    /// whole file would not be needed.
    /// </summary>
    private static void Truncate(PackageFixture f, BundlePatch patch)
    {
        f.Server.Main.Faults = CdnFaults.Parse("truncate=" + patch.PatchFile);
        f.Server.Fallback.Faults = CdnFaults.Parse("truncate=" + patch.PatchFile);
    }
}
