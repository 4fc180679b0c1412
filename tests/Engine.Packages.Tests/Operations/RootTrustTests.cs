/*
 * Checks which content and versions a package accepts from the two CDN roots: bad content on the
 * main root is replaced by the fallback's, and a version below the one in use is refused unless a
 * signed rollback mark allows it. Each test creates its own PackageFixture, spoils a root through
 * Faults or by writing files into the CDN folder, then pumps one operation to its end before
 * starting the next. A restart is played by calling StartSystem and creating the host again on the
 * same cache root, so whatever floor still holds afterwards was kept in the cache folder.
 */
using DevServer.Cdn;

namespace Engine.Packages.Tests.Operations;

[Collection(Collections.Runtime)]
public sealed class RootTrustTests
{
    /// <summary>
    /// Both theories below run these rows, so a cause has to show up in the log when one root is
    /// bad and in the operation's error when both are. The first row spoils the version file; the
    /// others spoil the version 1 manifest or its signature, which only the update step reads.
    /// </summary>
    public static TheoryData<string, string> BadContent => new()
    {
        // fault on a root, what the refusal says
        { "corrupt=GameArt.version", "not text" },
        { "truncate=GameArt_1.manifest", "GameArt_1.manifest" },
        { "corrupt=GameArt_1.manifest", "GameArt_1.manifest" },
        { "corrupt=GameArt_1.manifest.sig", "GameArt_1.manifest" },
        { "404=GameArt_1.manifest.sig", "not signed" },
    };

    /// <summary>
    /// Runs the version request and, only if it succeeded, the update to the version it returned. A
    /// null Update therefore means the version step failed, and callers must then read the outcome
    /// from Version.
    /// </summary>
    private static (RequestPackageVersionOperation Version, UpdatePackageManifestOperation? Update) Start(PackageFixture f)
    {
        var art = f.CreateHost("GameArt");
        var version = art.RequestPackageVersionAsync();
        Pump.Until(version);
        if (version.Status != OperationStatus.Succeeded)
        {
            return (version, null);
        }
        var update = art.UpdatePackageManifestAsync(version.PackageVersion);
        Pump.Until(update);
        return (version, update);
    }

    [Theory]
    [MemberData(nameof(BadContent))]
    public async Task Bad_content_on_the_main_root_is_taken_from_the_fallback(string fault, string cause)
    {
        await using var f = await PackageFixture.CreateAsync();
        var log = new List<string>();
        f.StartSystem(log: log.Add);
        f.Server.Main.Faults = CdnFaults.Parse(fault);
        var (version, update) = Start(f);
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        // Update cannot be null here: the version's success is asserted first, and Start leaves it
        // out only after a failed version request.
        Assert.True(update!.Status == OperationStatus.Succeeded, update.Error);
        // Success alone would also be seen if the fault had never taken effect; one log line
        // holding both the root and the cause proves that the main root was tried and refused.
        Assert.Contains(log, l => l.Contains("main root", StringComparison.Ordinal) && l.Contains(cause, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BadContent))]
    public async Task Bad_content_on_both_roots_fails_once_with_both_causes(string fault, string cause)
    {
        await using var f = await PackageFixture.CreateAsync();
        f.Server.Main.Faults = CdnFaults.Parse(fault);
        f.Server.Fallback.Faults = CdnFaults.Parse(fault);
        var (version, update) = Start(f);
        // The step that ended the run carries the error: the update if it was reached, otherwise
        // the version request.
        var error = update?.Error ?? version.Error;
        Assert.Equal(OperationStatus.Failed, update?.Status ?? version.Status);
        Assert.Contains("main root: ", error);
        Assert.Contains("fallback root: ", error);
        Assert.Contains(cause, error);
    }

    [Fact]
    public async Task A_lower_version_is_refused_from_the_version_file_and_from_the_caller_also_after_a_restart()
    {
        await using var f = await PackageFixture.CreateAsync();
        // CreateAsync has already published version 1; the added file changes the content, so this
        // second build publishes version 2.
        File.WriteAllText(Path.Combine(f.Content, "art/ui/extra.txt"), "v2");
        f.BuildCdn();
        var art = f.CreateUpdatedHost("GameArt");
        Assert.Equal("2", art.GetPackageVersion());

        File.WriteAllText(f.CdnFile("GameArt", "GameArt.version"), "1");
        // The new system reuses the fixture's cache root, so the floor of 2 has to be read back
        // from disk, not from the package object used before.
        f.StartSystem();
        art = f.CreateHost("GameArt");
        var version = art.RequestPackageVersionAsync();
        Pump.Until(version);
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("version 1 is lower than version 2 already in use", version.Error);
        Assert.Contains("fallback root: ", version.Error);

        // The version server may name the version directly: the same floor holds.
        var update = art.UpdatePackageManifestAsync("1");
        Pump.Until(update);
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("version 1 is lower than version 2 already in use", update.Error);
        // No manifest has been activated since the restart, and the refused update must not
        // activate one.
        Assert.Equal("", art.GetPackageVersion());

        // The floor is inclusive: only versions below 2 are refused, so a restarted client can
        // load the version it already had.
        var same = art.UpdatePackageManifestAsync("2");
        Pump.Until(same);
        Assert.True(same.Status == OperationStatus.Succeeded, same.Error);
    }

    /// <summary>
    /// The first string selects a case in the test's switch and must match its label exactly; an
    /// unmatched one writes no mark and behaves like the first row.
    /// </summary>
    public static TheoryData<string, string> UnmarkedRollbacks => new()
    {
        // what the CDN holds for version 1, what the refusal says after naming the packer's command
        { "no mark", "no rollback mark" },
        { "a mark without its signature", "not signed" },
        { "a mark signed with another key", "the signature does not verify with this build's key" },
        { "a mark naming another version", "names GameArt version 7" },
        { "a mark for devices up to version 1 only", "holds up to version 1, and this device is past it" },
    };

    [Theory]
    [MemberData(nameof(UnmarkedRollbacks))]
    public async Task A_lower_version_from_the_version_server_without_the_teams_signed_mark_is_refused(string held, string cause)
    {
        await using var f = await PackageFixture.CreateAsync();
        File.WriteAllText(Path.Combine(f.Content, "art/ui/extra.txt"), "v2");
        f.BuildCdn();
        var art = f.CreateUpdatedHost("GameArt");
        // A fresh key on the same curve gives a well-formed signature that cannot verify with the
        // fixture's public key.
        using var stranger = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The file names stay those of version 1 whatever version the mark names, so a mark for
        // version 7 is found where the one for version 1 is looked up. The signature covers the
        // exact bytes written, and a null key leaves the signature file out.
        void Mark(long version, long upTo, System.Security.Cryptography.ECDsa? key)
        {
            var bytes = new RollbackMark("GameArt", version, upTo).ToJsonBytes();
            File.WriteAllBytes(f.CdnFile("GameArt", "GameArt_1.rollback"), bytes);
            if (key is not null)
            {
                File.WriteAllText(f.CdnFile("GameArt", "GameArt_1.rollback.sig"), Convert.ToBase64String(ManifestSigner.Sign(bytes, key)));
            }
        }
        switch (held)
        {
            case "a mark without its signature":
                Mark(1, 2, null);
                break;
            case "a mark signed with another key":
                Mark(1, 2, stranger);
                break;
            case "a mark naming another version":
                // Signed with the right key and valid up to version 2, so the wrong version is the
                // only ground left for refusal.
                Mark(7, 2, f.Key);
                break;
            case "a mark for devices up to version 1 only":
                // The device has accepted version 2, which is past the mark's limit of 1; the
                // other marks use 2 so that this limit does not refuse them first.
                Mark(1, 1, f.Key);
                break;
            default:
                break;
        }

        // With allowRollback a lower version is not refused outright; the outcome depends on the
        // mark the CDN holds for it.
        var back = art.UpdatePackageManifestAsync("1", 60, allowRollback: true);
        Pump.Until(back);

        Assert.Equal(OperationStatus.Failed, back.Status);
        Assert.Contains("the version server names version 1, lower than version 2 already in use", back.Error);
        Assert.Contains("`packer rollback --to 1`", back.Error);
        Assert.Contains(cause, back.Error);
        // A refused rollback must change nothing: the active version and the stored floor both
        // stay at 2.
        Assert.Equal("2", art.GetPackageVersion());
        Assert.Equal(2, art.CacheFileSystem!.HighestAcceptedVersion);
    }

    [Fact]
    public async Task A_rollback_the_team_marked_is_taken_from_the_version_server_and_becomes_the_floor_after_a_restart()
    {
        await using var f = await PackageFixture.CreateAsync();
        File.WriteAllText(Path.Combine(f.Content, "art/ui/extra.txt"), "v2");
        f.BuildCdn();
        var art = f.CreateUpdatedHost("GameArt");
        Assert.Equal("2", art.GetPackageVersion());
        // The team's rollback command republishes version 1's content as 3 and marks 1, signed, as a target.
        new Packer.Build.PackageRollback(f.Cdn, f.Key, f.PublicKey).RollBack(["GameArt"], 1);

        var back = art.UpdatePackageManifestAsync("1", 60, allowRollback: true);
        Pump.Until(back);
        Assert.True(back.Status == OperationStatus.Succeeded, back.Error);
        Assert.Equal("1", art.GetPackageVersion());
        // The floor moves down from 2 to 1 with the rollback. If it stayed at 2, the version
        // request after the restart below would be refused as too low.
        Assert.Equal(1, art.CacheFileSystem!.HighestAcceptedVersion);

        // The CDN's version file moved back with the release is no longer refused, and going forward still works.
        File.WriteAllText(f.CdnFile("GameArt", "GameArt.version"), "1");
        f.StartSystem();
        art = f.CreateHost("GameArt");
        var version = art.RequestPackageVersionAsync();
        Pump.Until(version);
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        Assert.Equal("1", version.PackageVersion);
        // Version 2 is above the new floor of 1, so a plain update without allowRollback takes it
        // and raises the floor to 2 again.
        var forward = art.UpdatePackageManifestAsync("2");
        Pump.Until(forward);
        Assert.True(forward.Status == OperationStatus.Succeeded, forward.Error);
        Assert.Equal(2, art.CacheFileSystem!.HighestAcceptedVersion);
    }

    [Fact]
    public async Task A_rollback_publishes_the_old_content_as_a_new_version_and_clients_move_forward_to_it()
    {
        await using var f = await PackageFixture.CreateAsync();
        File.WriteAllText(Path.Combine(f.Content, "data/cfg/item.txt"), "sword=2\n");
        f.BuildCdn();
        var data = f.CreateUpdatedHost("GameData");
        Assert.Equal("2", data.GetPackageVersion());
        // Keeps the bytes of each published file by path, so that the files the rollback adds or
        // changes can be told from those it leaves alone.
        var before = Directory.GetFiles(Path.Combine(f.Cdn, "GameData")).ToDictionary(p => p, File.ReadAllBytes);

        var published = new Packer.Build.PackageRollback(f.Cdn, f.Key, f.PublicKey).RollBack(["GameData"], 1);
        Assert.Equal("3", Assert.Single(published).Version);
        var after = Directory.GetFiles(Path.Combine(f.Cdn, "GameData"));
        // Only the new manifest, its signature, the version file and the signed rollback mark of version 1: the bundles are already there.
        Assert.Equal(["GameData.version", "GameData_1.rollback", "GameData_1.rollback.sig", "GameData_3.manifest", "GameData_3.manifest.sig"],
            after.Where(p => !before.TryGetValue(p, out var old) || !old.AsSpan().SequenceEqual(File.ReadAllBytes(p))).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray());

        f.StartSystem();
        // Clients need no rollback permission here, because version 3 is higher than the 2 they
        // hold.
        data = f.CreateUpdatedHost("GameData");
        Assert.Equal("3", data.GetPackageVersion());
        var all = data.LoadAllAssetsAsync("cfg_item");
        Pump.Until(all);
        Assert.True(all.Status == OperationStatus.Succeeded, all.LastError);
        // Version 3 carries version 1's text, not the "sword=2" that version 2 was built with.
        Assert.Equal("sword=1\nshield=2\n", ((TextAsset)all.AllAssetObjects[0]).Text);
        all.Release();

        // The current version is now 3, and a target equal to it is refused: a rollback must go to
        // a strictly lower version.
        var e = Assert.Throws<Packer.Build.BuildException>(() => new Packer.Build.PackageRollback(f.Cdn, f.Key, f.PublicKey).RollBack(["GameData"], 3));
        Assert.Contains("not older than the current version 3", e.Message);
    }
}
