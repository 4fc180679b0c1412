/*
 * Tests what a manifest or version text must satisfy before a package uses it: signature, package
 * name, version, stored file names and patch entries. Some tests go through a package and the
 * fixture's server, where a refusal fails the operation and leaves the active version alone.
 * Others call PackageManifest.Parse directly, which throws a PackageException. The version request
 * is also tested against a fake clock, for its query and its time-outs.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Packages.Tests.Manifests;

[Collection(Collections.Runtime)]
public sealed class ManifestTests
{
    /// <summary>
    /// The first value selects a case of the switch below, the second is a part of the error it
    /// must cause. Each case leaves the other checks satisfied as far as it can, so that the
    /// intended one does the refusing.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "malformed", "malformed" },
        { "unsigned", "not signed" },
        { "other-key", "does not verify" },
        { "other-package", "describes package 'GameData'" },
        { "other-version", "version '1'" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_manifest_is_refused_and_the_active_one_stays(string tamper, string expected)
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = f.CreateUpdatedHost("GameArt");
        Assert.Equal("1", art.GetPackageVersion());
        // Publishes version 2 while version 1 is active. The tampering comes after the build, so
        // it hits the files the update will fetch.
        f.BuildCdn();
        var manifest = f.CdnFile("GameArt", "GameArt_2.manifest");
        var signature = f.CdnFile("GameArt", "GameArt_2.manifest.sig");
        // Writes a detached signature as Base64 text over exactly the bytes given, replacing the
        // published one.
        void Sign(byte[] bytes, ECDsa key) => File.WriteAllText(signature, Convert.ToBase64String(ManifestSigner.Sign(bytes, key)));
        switch (tamper)
        {
            case "malformed":
                var broken = Encoding.UTF8.GetBytes("{\"PackageName\": \"GameArt\", \"Bundles\": [");
                File.WriteAllBytes(manifest, broken);
                // Signed with the right key, so the signature holds and it is the cut-off JSON
                // that gets refused.
                Sign(broken, f.Key);
                break;
            case "unsigned":
                File.Delete(signature);
                break;
            case "other-key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // The manifest is untouched and the signature well formed; only the key is a
                    // stranger's.
                    Sign(File.ReadAllBytes(manifest), other);
                }
                break;
            case "other-package":
                // A genuine pair from another package, with its valid signature and the requested
                // version number. Only the package name inside gives it away.
                File.Copy(f.CdnFile("GameData", "GameData_2.manifest"), manifest, true);
                File.Copy(f.CdnFile("GameData", "GameData_2.manifest.sig"), signature, true);
                break;
            case "other-version":
                // The genuine version 1 pair under version 2's names: signature and package name
                // both hold, so the version inside has to be compared with the one asked for.
                File.Copy(f.CdnFile("GameArt", "GameArt_1.manifest"), manifest, true);
                File.Copy(f.CdnFile("GameArt", "GameArt_1.manifest.sig"), signature, true);
                break;
        }
        var update = art.UpdatePackageManifestAsync("2");
        Pump.Until(update);
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(expected, update.Error);
        Assert.Contains("GameArt_2.manifest", update.Error);
        Assert.Equal("1", art.GetPackageVersion());
        // A refused manifest must not stay in the cache, where a later start could pick it up.
        Assert.False(File.Exists(Path.Combine(art.CacheFileSystem!.ManifestsFolder, "GameArt_2.manifest")));
    }

    [Fact]
    public async Task A_cached_manifest_is_used_without_the_network_and_checked_again()
    {
        await using var f = await PackageFixture.CreateAsync();
        // This run exists only to put the manifest and its signature into the cache.
        f.CreateUpdatedHost("GameData");
        f.StartSystem();
        // Both roots are down, so a successful update can only have used the cached copy.
        f.Server.Main.Faults = DevServer.Cdn.CdnFaults.Parse("down");
        f.Server.Fallback.Faults = DevServer.Cdn.CdnFaults.Parse("down");
        var data = f.CreateHost("GameData");
        var update = data.UpdatePackageManifestAsync("1");
        Pump.Until(update);
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);

        // A cached copy tampered with on disk is refused and fetched again (here: the CDN is down, so it fails).
        var cached = Path.Combine(data.CacheFileSystem!.ManifestsFolder, "GameData_1.manifest");
        var bytes = File.ReadAllBytes(cached);
        // Inverts one bit near the end; the signature no longer fits the bytes.
        bytes[^2] ^= 1;
        File.WriteAllBytes(cached, bytes);
        f.StartSystem();
        data = f.CreateHost("GameData");
        update = data.UpdatePackageManifestAsync("1");
        Pump.Until(update);
        Assert.Equal(OperationStatus.Failed, update.Status);
        // No manifest is active after the failed first update, which reads as an empty version and
        // not as null.
        Assert.Equal("", data.GetPackageVersion());
    }

    /// <summary>
    /// A stored name has to be one plain file name. Even "sub/dir.bundle", which would stay below
    /// the cache folder, is refused, as are an empty name and a leading dot.
    /// </summary>
    [Theory]
    [InlineData("../escape.bundle")]
    [InlineData("sub/dir.bundle")]
    [InlineData("")]
    [InlineData(".hidden")]
    public void A_stored_name_that_could_leave_the_cache_is_refused(string fileName)
    {
        var m = new PackageManifest { PackageName = "P", PackageVersion = "1" };
        m.Bundles.Add(new PackageBundle { BundleName = "b", FileName = fileName, FileSize = 1, FileHash = new string('0', 64) });
        // The manifest object takes any name; the rule is applied when the JSON is parsed, hence
        // the round trip through bytes. The other fields are well formed, so the name is what gets
        // refused.
        var e = Assert.Throws<PackageException>(() => PackageManifest.Parse(m.ToJsonBytes(), "test"));
        Assert.Contains("unsafe file name", e.Message);
    }

    /// <summary>
    /// Builds a valid manifest with one bundle and one patch, then lets the caller alter the patch.
    /// The change comes after all fields are set, so a test can break one rule at a time.
    /// </summary>
    private static PackageManifest WithPatch(Action<BundlePatch> change)
    {
        // Used for the patch result and for the bundle itself, and both sizes are 5: the patch has
        // to produce the very file the bundle names.
        var hash = new string('a', 64);
        var patch = new BundlePatch
        {
            SourceFile = "old.bundle",
            SourceSize = 9,
            SourceHash = new string('b', 64),
            PatchFile = "p.patch",
            PatchSize = 3,
            PatchHash = new string('c', 64),
            ResultSize = 5,
            ResultHash = hash,
        };
        change(patch);
        var m = new PackageManifest { PackageName = "P", PackageVersion = "2" };
        m.Bundles.Add(new PackageBundle { BundleName = "b", FileName = "new.bundle", FileSize = 5, FileHash = hash, Patches = [patch] });
        return m;
    }

    [Fact]
    public void Patch_entries_survive_a_round_trip_and_a_manifest_without_them_reads_as_before()
    {
        // Form is set explicitly so that the round trip shows it is written and read back along
        // with names and sizes.
        var m = PackageManifest.Parse(WithPatch(p => p.Form = PatchForm.Unsealed).ToJsonBytes(), "test");
        var patch = Assert.Single(m.Bundles[0].Patches);
        Assert.Equal(("old.bundle", 9L, "p.patch", 3L, 5L, PatchForm.Unsealed), (patch.SourceFile, patch.SourceSize, patch.PatchFile, patch.PatchSize, patch.ResultSize, patch.Form));
        // What a build before patches wrote: no "Patches" at all.
        var older = PackageManifest.Parse("""{"Format":1,"PackageName":"P","PackageVersion":"1","Bundles":[{"BundleName":"b","FileName":"x.bundle","FileSize":1,"FileHash":"%"}],"Assets":[]}""".Replace("%", new string('d', 64), StringComparison.Ordinal).Select(c => (byte)c).ToArray(), "old");
        // A missing "Patches" property gives an empty list, not null, so callers can go through it
        // without a check. Casting each character to a byte is enough for the JSON above because
        // it is pure ASCII.
        Assert.Empty(older.Bundles[0].Patches);
    }

    /// <summary>
    /// Each change breaks one rule of the valid entry. In the last row the result hash is all e
    /// while the bundle's own hash is all a, so the patch would build a different file.
    /// </summary>
    public static TheoryData<string, Action<BundlePatch>> BadPatches => new()
    {
        { "patch name with a folder", p => p.PatchFile = "../p.patch" },
        { "source name with a folder", p => p.SourceFile = "a/old.bundle" },
        { "short hash", p => p.PatchHash = "abc" },
        { "negative size", p => p.PatchSize = -1 },
        { "stored patch building another file", p => p.ResultHash = new string('e', 64) },
    };

    [Theory]
    [MemberData(nameof(BadPatches))]
    public void A_patch_entry_that_could_escape_the_cache_or_build_another_file_is_refused(string what, Action<BundlePatch> change)
    {
        var e = Assert.Throws<PackageException>(() => PackageManifest.Parse(WithPatch(change).ToJsonBytes(), "test"));
        // The message only has to mention the patch; the row's description is there to tell which
        // case failed.
        Assert.True(e.Message.Contains("patch", StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public async Task The_version_request_carries_a_time_tick_and_honours_its_time_out()
    {
        // A fake clock makes the time in the query predictable and lets time-outs pass without
        // real waiting.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 8, 0, 0, TimeSpan.Zero));
        await using var f = await PackageFixture.CreateAsync(clock: clock);
        var art = f.CreateHost("GameArt");
        var version = art.RequestPackageVersionAsync(appendTimeTicks: true, timeoutSeconds: 3);
        Pump.Until(version);
        Assert.Equal("1", version.PackageVersion);
        // Single proves two things: creating the host sent nothing, and the answered request was
        // not repeated on this root.
        var request = f.Server.Main.Requests.Single();
        Assert.Equal("GameArt/GameArt.version", request.Path);
        // The clock is not advanced while the first request is pumped, so its time still equals
        // the one sent, in Unix milliseconds.
        Assert.Equal("?t=" + clock.GetUtcNow().ToUnixTimeMilliseconds(), request.Query);

        // Both roots would answer after 5 s; each is given up at its 1 s time-out instead.
        f.Server.Main.Faults = DevServer.Cdn.CdnFaults.Parse("latency=5000");
        f.Server.Fallback.Faults = DevServer.Cdn.CdnFaults.Parse("latency=5000");
        var slow = art.RequestPackageVersionAsync(true, 1);
        // Passing the clock makes the pump move it on in steps of 50 ms; otherwise the time-outs
        // would never come due.
        var waited = Pump.Until(slow, clock, TimeSpan.FromMilliseconds(50));
        Assert.Equal(OperationStatus.Failed, slow.Status);
        Assert.Contains("main root: no answer within 1 s; fallback root: no answer within 1 s", slow.Error);
        // No upper bound: how far the fake clock runs on before the give-up is seen depends on the machine's load.
        Assert.True(waited >= TimeSpan.FromSeconds(2), $"gave up after {waited} of the fake clock");
    }

    /// <summary>
    /// The version becomes part of file names such as "GameArt_2.manifest", so text with folder
    /// separators or no text at all is refused.
    /// </summary>
    [Theory]
    [InlineData("../../evil")]
    [InlineData("2/../1")]
    [InlineData("")]
    public async Task A_version_text_that_is_not_a_plain_name_is_refused(string version)
    {
        await using var f = await PackageFixture.CreateAsync();
        File.WriteAllText(f.CdnFile("GameArt", "GameArt.version"), version);
        var art = f.CreateHost("GameArt");
        var request = art.RequestPackageVersionAsync();
        Pump.Until(request);
        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains("is not a valid version", request.Error);
        // The same text handed over directly is refused as well: the update checks its argument
        // itself and does not rely on the version request having done so.
        var update = art.UpdatePackageManifestAsync(version);
        Pump.Until(update);
        Assert.Contains("is not a valid version", update.Error);
    }
}
