using System.IO.Hashing;
using DemoHost;
using DevServer.Cdn;
using Engine;
using Game.Logic;

namespace EndToEnd.Update;

/// <summary>What the player trusts: cached files, versions and roots, against the dev CDN on loopback.</summary>
[Collection(Collections.Runtime)]
public sealed class TrustTests : IDisposable
{
    /// <summary>
    /// The log line goes on with the version, so it is matched by prefix. It comes from the running
    /// game, which makes it a stronger sign than the start of code loading.
    /// </summary>
    private const string GameRuns = "GameCSharpStart started, version ";
    private readonly string root = Directory.CreateTempSubdirectory("e2e-trust-").FullName;

    public TrustTests() => DemoContent.Copy(Content);

    private string Content => Path.Combine(root, "content");

    private string DataDir => Path.Combine(root, "data");

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private static bool Started(PlayerSession s) => s.Lines.Any(l => l.StartsWith(GameRuns, StringComparison.Ordinal));

    private string CachedBundles(string package) => Path.Combine(DataDir, "packages", package, "bundles");

    /// <summary>Edits one byte in the middle of the file and four after it, so the bundle's own CRC-32 still holds.</summary>
    private static void ForgeKeepingCrc(string file, int bundleOffset)
    {
        var bytes = File.ReadAllBytes(file);
        // The checksum covers everything from the offset up to the last four bytes, which stay
        // untouched. The span looks into the array itself, so the target has to be computed before
        // the first edit.
        var region = bytes.AsSpan(bundleOffset, bytes.Length - bundleOffset - 4);
        var target = Crc32.HashToUInt32(region);
        // With offset 0 and a region of 1000 bytes, byte 500 is changed and bytes 501 to 504 are
        // free to make up for it.
        var at = bundleOffset + region.Length / 2;
        bytes[at] ^= 0x20;
        var patch = at + 1;
        var current = Crc32.HashToUInt32(bytes.AsSpan(bundleOffset, region.Length));
        var basis = new uint[32];
        // Flips each of the 32 patch bits alone, notes how the CRC changes, and flips it back; bit
        // 10 is bit 2 of the second patch byte. For a fixed length the CRC is linear under XOR, so
        // the effect of several flips is the XOR of their single effects.
        for (var bit = 0; bit < 32; bit++)
        {
            bytes[patch + bit / 8] ^= (byte)(1 << (bit % 8));
            basis[bit] = Crc32.HashToUInt32(bytes.AsSpan(bundleOffset, region.Length)) ^ current;
            bytes[patch + bit / 8] ^= (byte)(1 << (bit % 8));
        }
        // Brute force over the span of the basis would be 2^32; solve the 32 linear equations instead.
        var rows = basis.Select((v, i) => (Value: v, Pick: 1UL << i)).ToArray();
        // The CRC difference that the patch has to cancel. Pick records which original bits went
        // into a row, so the solution can be read back as a set of flips.
        var want = current ^ target;
        var pick = 0UL;
        var rank = 0;
        // Gauss-Jordan elimination over single bits, from the highest down. Rows before rank
        // already serve as pivots, so the search for the next one starts at rank.
        for (var b = 31; b >= 0; b--)
        {
            var p = Array.FindIndex(rows, rank, r => (r.Value >> b & 1) != 0);
            if (p < 0)
            {
                continue;
            }
            (rows[rank], rows[p]) = (rows[p], rows[rank]);
            // Clears this bit from all other rows, earlier pivots included, and combines their
            // Pick masks in the same way so that each mask still describes its value.
            for (var r = 0; r < 32; r++)
            {
                if (r != rank && (rows[r].Value >> b & 1) != 0)
                {
                    rows[r] = (rows[r].Value ^ rows[rank].Value, rows[r].Pick ^ rows[rank].Pick);
                }
            }
            // Using the pivot clears this bit of want. Lower bits may change with it, and later
            // rounds deal with them.
            if ((want >> b & 1) != 0)
            {
                want ^= rows[rank].Value;
                pick ^= rows[rank].Pick;
            }
            rank++;
        }
        for (var bit = 0; bit < 32; bit++)
        {
            if ((pick >> bit & 1) != 0)
            {
                bytes[patch + bit / 8] ^= (byte)(1 << (bit % 8));
            }
        }
        // Checks the forgery before it is saved; with a wrong CRC the test would no longer show
        // that the checksum alone is not enough.
        Assert.Equal(target, Crc32.HashToUInt32(bytes.AsSpan(bundleOffset, region.Length)));
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public async Task A_flipped_art_bundle_and_a_data_bundle_forged_with_the_same_crc_are_refused_and_repaired_on_the_next_start()
    {
        await using (var first = await PlayerSession.WithDemoCdnAsync(Content, DataDir))
        {
            first.RunUntil(() => Started(first), "first start", 60);
        }
        // Both data bundles are read at every start: the scripts and code, and the schemas.
        var bundles = Directory.GetFiles(CachedBundles("GameData")).OrderByDescending(f => new FileInfo(f).Length).ToArray();
        // Sorted by size, so the forgery goes into the largest bundle and the plain bit flip into
        // the next one.
        var (data, other) = (bundles[0], bundles[1]);
        ForgeKeepingCrc(data, 0);
        var flipped = File.ReadAllBytes(other);
        flipped[flipped.Length / 2] ^= 0x01;
        File.WriteAllBytes(other, flipped);

        await using var second = await PlayerSession.WithDemoCdnAsync(Content, DataDir);
        second.RunUntil(() => Started(second), "second start", 60);
        // Both files must be refused by their SHA-256, including the one whose CRC still matches,
        // and both must be fetched again.
        foreach (var file in new[] { data, other })
        {
            Assert.Contains(second.Lines, l => l.Contains(Path.GetFileName(file), StringComparison.Ordinal) && l.Contains("SHA-256", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
            Assert.Contains(second.FetchedFiles(), p => p.Contains(Path.GetFileName(file), StringComparison.Ordinal));
        }
        Assert.NotEqual(flipped, File.ReadAllBytes(other));
    }

    [Fact]
    public async Task A_version_file_moved_back_is_refused_with_the_retry_alert()
    {
        var desktop = Application.RealPlatform;
        await using (var first = await PlayerSession.WithDemoCdnAsync(Content, DataDir, desktop))
        {
            first.RunUntil(() => first.Reached(PlayerSession.LoadDllLine), "first start", 60);
        }
        var cdn = Path.Combine(DataDir, DemoCdn.CdnFolder, DemoCdn.PlatformFolder(desktop), "GameArt");
        // For a first release numbered 1 the file is set back to 0, and the log must then say that
        // version 0 is lower than version 1.
        var current = long.Parse(File.ReadAllText(Path.Combine(cdn, "GameArt.version")).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, desktop, beforeStart: _ =>
            File.WriteAllText(Path.Combine(cdn, "GameArt.version"), (current - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        s.RunUntil(() => s.Alert.IsShown, "version alert");
        Assert.Equal(T.TI18N("IDS_CSHARP_RESOURCES_FAILURE"), s.Alert.TipsText!.Content);
        Assert.Equal(T.TI18N("IDS_COMMON_RETRY"), s.Alert.SureText!.Content);
        Assert.Contains(s.Lines, l => l.Contains($"version {current - 1} is lower than version {current} already in use", StringComparison.Ordinal));
        // What the user sees is in the log, with its key and the cause.
        Assert.Contains(s.Lines, l => l.StartsWith($"alert IDS_CSHARP_RESOURCES_FAILURE: \"{T.TI18N("IDS_CSHARP_RESOURCES_FAILURE")}\"; cause: ", StringComparison.Ordinal)
            && l.Contains("is lower than version", StringComparison.Ordinal));
    }

    /// <summary>
    /// One case each for a version file, a manifest and a manifest signature. The names end in _1
    /// because each case starts with an empty data folder and so publishes release 1.
    /// </summary>
    public static TheoryData<string> BadMainRoot => new()
    {
        "corrupt=GameArt.version",
        "truncate=GameData_1.manifest",
        "corrupt=GameRaw_1.manifest.sig",
    };

    [Theory]
    [MemberData(nameof(BadMainRoot))]
    public async Task Bad_content_on_the_main_root_with_a_clean_fallback_starts_the_game(string fault)
    {
        // The fallback gets no fault, so the game can start only if the player turns to it after
        // refusing the main root's file.
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, Application.RealPlatform, beforeStart: c => c.Server!.Main.Faults = CdnFaults.Parse(fault));
        s.RunUntil(() => Started(s), "game start", 60);
        Assert.False(s.Alert.IsShown);
        Assert.Contains(s.Lines, l => l.Contains("from the main root refused, trying the other root", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> SlowMainRoot => new()
    {
        // fault of the main root, what the fallback serves instead
        { "latency=4000", ".version" },
        { "bandwidth=1", ".bundle" },
    };

    [Theory]
    [MemberData(nameof(SlowMainRoot))]
    public async Task A_slow_main_root_with_a_healthy_fallback_starts_the_game_from_the_fallback(string fault, string servedByFallback)
    {
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, Application.RealPlatform, beforeStart: c =>
        {
            c.Server!.Main.Faults = CdnFaults.Parse(fault);
            // The default version budget (3 s a root) as shipped; the manifest budget and rate window shortened to keep the test short.
            ShellSettings.Limits = Formats.Settings.RuntimeLimits.Default with { ManifestRequestSecondsPerRoot = 3, DownloadRateWindowSeconds = 2 };
        });
        s.RunUntil(() => Started(s) || s.Alert.IsShown, "game start", 90);
        Assert.False(s.Alert.IsShown, s.Alert.TipsText?.Content);
        Assert.Contains(s.Server.Fallback.Requests, r => r.Path.EndsWith(servedByFallback, StringComparison.Ordinal) && r.Status is 200 or 206);
    }

    [Fact]
    public async Task A_link_with_four_seconds_of_latency_downloads()
    {
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, beforeStart: c =>
        {
            // Both roots are slowed alike, so that switching roots can't hide the delay. The long
            // wait below allows for four seconds on each request.
            c.Server!.Main.Faults = CdnFaults.Parse("latency=4000");
            c.Server.Fallback.Faults = CdnFaults.Parse("latency=4000");
        });
        s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine) || s.Alert.IsShown, "code loading", 120);
        Assert.False(s.Alert.IsShown, s.Alert.TipsText?.Content);
        Assert.DoesNotContain(s.Lines, l => l.Contains("(watchdog)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Quit_during_a_throttled_download_ends_at_once_and_leaves_the_part_to_resume()
    {
        var big = Path.Combine(Content, "data", "big_blob.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        File.WriteAllBytes(big, System.Security.Cryptography.RandomNumberGenerator.GetBytes(3_000_000));
        var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, beforeStart: c =>
        {
            c.Server!.Main.Faults = CdnFaults.Parse("bandwidth=200000");
            c.Server.Fallback.Faults = CdnFaults.Parse("bandwidth=200000");
        });
        var packages = Path.Combine(DataDir, "packages");
        string[] Parts(string pattern) => Directory.Exists(packages) ? Directory.GetFiles(packages, pattern, SearchOption.AllDirectories) : [];
        // A part may be renamed into the cache between listing and reading its length.
        long PartBytes() => Parts("*.part").Sum(f => new FileInfo(f) is { Exists: true } i ? i.Length : 0);
        var disposed = false;
        try
        {
            s.RunUntil(() => PartBytes() > 100_000, "a part file growing", 60);
            Application.Quit(0);
            s.RunFrames(2);
            Assert.False(s.Loop.IsRunning);
            // The quit itself ends the downloads, before anything is torn down: the roots see their requests end,
            // and no new one comes.
            int Asked() => s.Server.Main.Requests.Count + s.Server.Fallback.Requests.Count;
            var askedAtQuit = Asked();
            Wait.Until(() => s.Server.Main.InFlight == 0 && s.Server.Fallback.InFlight == 0, "the CDN requests ending after the quit");
            disposed = true;
            await s.DisposeAsync();
            Assert.Equal(askedAtQuit, Asked());
        }
        finally
        {
            if (!disposed)
            {
                await s.DisposeAsync();
            }
        }
        // Ended and torn down: nothing is left to write to the part, which stays to resume.
        Assert.True(PartBytes() > 100_000);
        Assert.NotEmpty(Parts("*.part.meta"));
    }
}
