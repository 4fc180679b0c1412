/*
 * Drives package downloads against a test CDN with a main and a fallback root, makes the roots
 * misbehave through fault strings, and checks the outcome in three places: the downloader's status
 * and error text, the roots' request logs, and the files in the cache. Each test creates its own
 * PackageFixture, takes a host package from it, begins a download and pumps frames until it ends.
 * Faults set after the host is created do not touch the requests that its manifest update made.
 * The tests about time share one fake clock between fixture and pump, so the seconds they assert
 * are that clock's.
 */
using System.Security.Cryptography;
using DevServer.Cdn;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Packages.Tests.Downloads;

[Collection(Collections.Runtime)]
public sealed class DownloadFaultTests
{
    /// <summary>
    /// Looks the bundle up in the active manifest, so the package must have been updated first;
    /// without an active manifest this throws at once.
    /// </summary>
    private static PackageBundle Bundle(ContentPackage p, string name) => p.ActiveManifest!.FindBundle(name)!;

    /// <summary>
    /// Hashes each cached file from disk with SHA-256 and compares it, as lower-case hex, with the
    /// hash in the manifest. Bundles the cache does not hold are skipped, so this passes on an
    /// empty cache: a test that needs a file to be present has to assert that itself.
    /// </summary>
    private static void AssertCacheVerifies(ContentPackage package)
    {
        foreach (var b in package.ActiveManifest!.Bundles.Where(b => package.CacheFileSystem!.Exists(b)))
        {
            var bytes = File.ReadAllBytes(package.CacheFileSystem!.GetCachedFilePath(b));
            Assert.Equal(b.FileHash, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
    }

    [Fact]
    public async Task Main_root_down_everything_comes_from_the_fallback()
    {
        await using var f = await PackageFixture.CreateAsync();
        // In force before the host is created, so the manifest update meets the dead root as well.
        f.Server.Main.Faults = CdnFaults.Parse("down");
        var art = f.CreateUpdatedHost("GameArt");
        // One retry is enough: a file's first attempt goes to the main root and fails, its second
        // goes to the fallback.
        var all = art.CreateResourceDownloader(4, 1);
        all.BeginDownload();
        Pump.Until(all);
        Assert.True(all.Status == OperationStatus.Succeeded, all.Error);
        Assert.All(art.ActiveManifest!.Bundles, b => Assert.True(art.CacheFileSystem!.Exists(b)));
        var served = f.Server.Fallback.Requests.Where(r => r.Status == 200).Select(r => Path.GetFileName(r.Path)).ToHashSet();
        // The first argument is the required subset: each bundle file must be among those the
        // fallback answered with 200, and anything else it served is ignored.
        Assert.Superset(art.ActiveManifest.Bundles.Select(b => b.FileName).ToHashSet(), served);
        AssertCacheVerifies(art);
    }

    /// <summary>
    /// Both roots carry the same fault, so no good copy exists and the retries must run out. Each
    /// case pairs a fault with the words that the final error has to contain.
    /// </summary>
    [Theory]
    [InlineData("corrupt", "corrupted")]
    [InlineData("truncate", "wrong size")]
    [InlineData("500", "HTTP 500")]
    [InlineData("404", "HTTP 404")]
    public async Task A_bad_file_on_both_roots_is_retried_never_cached_and_reported_with_its_name(string fault, string expected)
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = f.CreateUpdatedHost("GameArt");
        var ui = Bundle(art, "ui");
        // The first case gives "corrupt=" followed by the ui bundle's file name, which ties the
        // fault to that one file; the other bundles can still download.
        var faults = CdnFaults.Parse($"{fault}={ui.FileName}");
        f.Server.Main.Faults = faults;
        f.Server.Fallback.Faults = faults;
        var errors = new List<DownloadErrorData>();
        var d = art.CreateResourceDownloader(2, 2);
        d.DownloadErrorCallback = errors.Add;
        d.BeginDownload();
        Pump.Until(d);

        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Contains(ui.FileName, d.Error);
        Assert.Contains(expected, d.Error);
        // Three attempts fail but the callback fires once: an attempt that will be retried is not
        // reported, only the file's final failure.
        Assert.Equal(ui.FileName, Assert.Single(errors).FileName);
        // The cache's own answer and the disk are checked separately, so neither a record without
        // a file nor a file without a record gets through.
        Assert.False(art.CacheFileSystem!.Exists(ui));
        Assert.False(File.Exists(art.CacheFileSystem.GetCachedFilePath(ui)));
        // Two retries: three attempts, alternating main, fallback, main.
        var attempts = f.Server.Main.Requests.Concat(f.Server.Fallback.Requests).Count(r => r.Path.EndsWith(ui.FileName, StringComparison.Ordinal));
        Assert.Equal(3, attempts);
        // Whatever other bundles were committed before the failure must still match their hashes.
        AssertCacheVerifies(art);
    }

    /// <summary>
    /// The main root cuts the 600,000-byte file after 200,000 bytes, and the single retry has to
    /// continue from there on the other root instead of starting over.
    /// </summary>
    [Fact]
    public async Task A_connection_dropped_mid_file_resumes_from_the_fallback_with_a_range()
    {
        await using var f = await PackageFixture.CreateAsync(c => File.WriteAllBytes(Path.Combine(c, "raw/big.bin"), RandomNumberGenerator.GetBytes(600_000)));
        var raw = f.CreateUpdatedHost("GameRaw");
        var big = raw.ActiveManifest!.Bundles.Single(b => b.BundleName == "raw/big.bin");
        f.Server.Main.Faults = CdnFaults.Parse("drop-after=200000");
        var records = new List<DownloadUpdateData>();
        // One file at a time and one retry: the second attempt at the big file is its last, and it
        // goes to the fallback.
        var d = raw.CreateResourceDownloader(1, 1);
        d.DownloadUpdateCallback = records.Add;
        d.BeginDownload();
        Pump.Until(d);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        var resumed = f.Server.Fallback.Requests.Single(r => r.Path.EndsWith(big.FileName, StringComparison.Ordinal));
        // The main root sent exactly its 200,000 bytes before dropping: the resume starts there.
        Assert.Equal("bytes=200000-", resumed.Range);
        // 206 Partial Content shows that the root honoured the range; a 200 would mean that it
        // sent the whole file again.
        Assert.Equal(206, resumed.Status);
        // Sorting must leave the sequence as it was, so the reported bytes never go down, not even
        // at the change of root. Equal neighbours are allowed.
        Assert.Equal(records.Select(r => r.CurrentDownloadBytes).Order(), records.Select(r => r.CurrentDownloadBytes));
        // The last report must land exactly on the total: bytes kept from the dropped attempt are
        // counted once, not again with the resumed part.
        Assert.Equal(d.TotalDownloadBytes, records[^1].CurrentDownloadBytes);
        AssertCacheVerifies(raw);
    }

    /// <summary>
    /// Prepares three leftovers in the temp folder before the download starts and tells from the
    /// Range header of each request whether the leftover was used. An empty Range means that the
    /// file was asked for from its first byte.
    /// </summary>
    [Fact]
    public async Task A_part_file_of_other_content_or_without_its_note_is_discarded_and_a_matching_one_is_resumed()
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = f.CreateUpdatedHost("GameArt");
        var cache = art.CacheFileSystem!;
        var ui = Bundle(art, "ui");
        var scenes = Bundle(art, "scenes");
        var shared = Bundle(art, "shared");
        var uiBytes = File.ReadAllBytes(f.CdnFile("GameArt", ui.FileName));
        var scenesBytes = File.ReadAllBytes(f.CdnFile("GameArt", scenes.FileName));
        // ui: a part written for another version of the file (other hash), with bytes that would corrupt it.
        File.WriteAllBytes(cache.PartPath(ui), new byte[uiBytes.Length / 2]);
        // The note holds the file's hash and its size, parted by a space. Here the size is right
        // and only the hash, 64 times 'e', is wrong, so the hash alone has to rule the part out.
        File.WriteAllText(cache.PartPath(ui) + ".meta", $"{new string('e', 64)} {ui.FileSize}");
        // scenes: the true first half with its meta.
        File.WriteAllBytes(cache.PartPath(scenes), scenesBytes[..(scenesBytes.Length / 2)]);
        File.WriteAllText(cache.PartPath(scenes) + ".meta", $"{scenes.FileHash} {scenes.FileSize}");
        // shared: a part with no note, as a killed process leaves a small file's part: nothing says what it holds.
        File.WriteAllBytes(cache.PartPath(shared), new byte[16]);

        // No retries: a leftover wrongly resumed would fail its hash check and with it the
        // download, with no second attempt to hide it.
        var d = art.CreateResourceDownloader(4, 0);
        d.BeginDownload();
        Pump.Until(d);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        var requests = f.Server.Main.Requests;
        Assert.Equal("", requests.Single(r => r.Path.EndsWith(ui.FileName, StringComparison.Ordinal)).Range);
        Assert.Equal("", requests.Single(r => r.Path.EndsWith(shared.FileName, StringComparison.Ordinal)).Range);
        // The same integer division as when the part was written, so odd lengths agree: 1001 bytes
        // give a part of 500 and the range "bytes=500-".
        Assert.Equal($"bytes={scenesBytes.Length / 2}-", requests.Single(r => r.Path.EndsWith(scenes.FileName, StringComparison.Ordinal)).Range);
        AssertCacheVerifies(art);
        // Parts and notes alike must be gone, both those that were discarded and the one that was
        // resumed.
        Assert.Empty(Directory.GetFiles(cache.TempFolder));
    }

    [Fact]
    public async Task A_request_without_a_first_byte_is_abandoned_after_its_own_time_out_and_the_fallback_serves_it()
    {
        var clock = new FakeTimeProvider();
        await using var f = await PackageFixture.CreateAsync(clock: clock);
        // The watchdog's 1 s is shorter than the 2 s allowed for the first byte. If the watchdog
        // also ran before the first byte, the request would end too early and the lower bound
        // below would catch it.
        var art = f.CreateUpdatedHost("GameArt", cacheExtra: p => p.AddParameter("DOWNLOAD_WATCH_DOG_TIME", 1).AddParameter("DOWNLOAD_FIRST_BYTE_TIME", 2));
        f.Server.Main.Faults = CdnFaults.Parse("latency=8000");
        var d = art.CreateResourceDownloader(["first"], 4, 1);
        d.BeginDownload();
        // Each pumped step moves the fake clock by 20 ms, and the value returned is the time that
        // passed on it.
        var waited = Pump.Until(d, clock, TimeSpan.FromMilliseconds(20));
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        // The main root stays silent for 8 s; its wait for a first byte ends after 2 s.
        Assert.True(waited >= TimeSpan.FromSeconds(2) && waited < TimeSpan.FromSeconds(8), $"done after {waited}");
        // A success without any request here would mean that the silent main root had answered
        // after all.
        Assert.NotEmpty(f.Server.Fallback.Requests);
    }

    /// <summary>
    /// Only the watchdog is set, to 1 s, while both roots take 4 s to answer. The wait for a first
    /// byte must therefore follow its own, longer limit.
    /// </summary>
    [Fact]
    public async Task A_link_with_a_long_wait_for_the_first_byte_downloads_under_a_short_watchdog()
    {
        var clock = new FakeTimeProvider();
        await using var f = await PackageFixture.CreateAsync(clock: clock);
        var art = f.CreateUpdatedHost("GameArt", cacheExtra: p => p.AddParameter("DOWNLOAD_WATCH_DOG_TIME", 1));
        f.Server.Main.Faults = CdnFaults.Parse("latency=4000");
        f.Server.Fallback.Faults = CdnFaults.Parse("latency=4000");
        // With no retries, one request cut short by the watchdog would already fail the download.
        var d = art.CreateResourceDownloader(["first"], 4, 0);
        d.BeginDownload();
        var waited = Pump.Until(d, clock, TimeSpan.FromMilliseconds(20));
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        // The lower bound shows that the latency really applied; without it a fast answer would
        // pass and prove nothing.
        Assert.True(waited >= TimeSpan.FromSeconds(4), $"done after {waited}");
    }

    /// <summary>
    /// Both roots stall after 100,000 bytes of a 400,000-byte file. One retry makes two attempts,
    /// which bring 200,000 bytes at the most even if the second continues the first, so the
    /// download has to fail, and with the watchdog's own message.
    /// </summary>
    [Fact]
    public async Task The_watchdog_abandons_a_request_that_falls_silent_after_its_first_bytes()
    {
        var clock = new FakeTimeProvider();
        await using var f = await PackageFixture.CreateAsync(c => File.WriteAllBytes(Path.Combine(c, "raw/big.bin"), RandomNumberGenerator.GetBytes(400_000)), clock: clock);
        var raw = f.CreateUpdatedHost("GameRaw", cacheExtra: p => p.AddParameter("DOWNLOAD_WATCH_DOG_TIME", 1));
        var big = raw.ActiveManifest!.Bundles.Single(b => b.BundleName == "raw/big.bin");
        f.Server.Main.Faults = CdnFaults.Parse("stall-after=100000");
        f.Server.Fallback.Faults = CdnFaults.Parse("stall-after=100000");
        var d = raw.CreateResourceDownloader(4, 1);
        d.BeginDownload();
        var waited = Pump.Until(d, clock, TimeSpan.FromMilliseconds(20));
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Contains(big.FileName, d.Error);
        Assert.Contains("no data for 1 s (watchdog)", d.Error);
        // Two silences of 1 s each fit well below this bound; a request left hanging would not.
        Assert.True(waited < TimeSpan.FromSeconds(10), $"done after {waited}");
    }

    /// <summary>
    /// With true, both the part and its note are symbolic links that lead out of the cache; with
    /// false only the note is. The part's link points to an existing file, which must keep its
    /// text, the note's to a path that does not exist, which must not come into being.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Links_in_the_place_of_a_part_or_its_note_are_removed_and_their_targets_left_alone(bool partLink)
    {
        // Over a mebibyte, so the note is written before the first byte even where no part was found.
        await using var f = await PackageFixture.CreateAsync(c => File.WriteAllBytes(Path.Combine(c, "raw/big.bin"), RandomNumberGenerator.GetBytes(1_200_000)));
        var raw = f.CreateUpdatedHost("GameRaw");
        var cache = raw.CacheFileSystem!;
        var big = raw.ActiveManifest!.Bundles.Single(b => b.BundleName == "raw/big.bin");
        var outside = Directory.CreateTempSubdirectory("outside-").FullName;
        try
        {
            // A link can only be created in a folder that exists; the call does nothing if the
            // folder is already there.
            Directory.CreateDirectory(cache.TempFolder);
            File.WriteAllText(Path.Combine(outside, "victim"), "not the cache's");
            if (partLink)
            {
                File.CreateSymbolicLink(cache.PartPath(big), Path.Combine(outside, "victim"));
            }
            // A dangling link: File.Exists is false for it, yet writing through it would create
            // the target outside the cache.
            File.CreateSymbolicLink(cache.PartPath(big) + ".meta", Path.Combine(outside, "absent-note"));

            var d = raw.CreateResourceDownloader(4, 0);
            d.BeginDownload();
            Pump.Until(d);

            Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
            Assert.Equal("not the cache's", File.ReadAllText(Path.Combine(outside, "victim")));
            Assert.False(File.Exists(Path.Combine(outside, "absent-note")));
            Assert.True(cache.Exists(big));
            // Counts entries of any kind, so a link left behind would show up here just as a plain
            // file would.
            Assert.Empty(Directory.GetFileSystemEntries(cache.TempFolder));
            AssertCacheVerifies(raw);
        }
        finally
        {
            // In the finally block, so the folder outside the cache goes away even when an
            // assertion above fails.
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public async Task Cancel_stops_every_request_and_commits_nothing()
    {
        await using var f = await PackageFixture.CreateAsync(c => File.WriteAllBytes(Path.Combine(c, "raw/big.bin"), RandomNumberGenerator.GetBytes(2_000_000)));
        var raw = f.CreateUpdatedHost("GameRaw");
        var big = raw.ActiveManifest!.Bundles.Single(b => b.BundleName == "raw/big.bin");
        // The throttle keeps the 2,000,000-byte file in transit, so the cancel finds it past
        // 100,000 bytes and still far from complete.
        f.Server.Main.Faults = CdnFaults.Parse("bandwidth=400000");
        // Three retries are left on purpose: if the cancel were handled like an ordinary failed
        // attempt, new requests would follow and the count below would rise.
        var d = raw.CreateResourceDownloader(4, 3);
        d.BeginDownload();
        Pump.Until(() => d.CurrentDownloadBytes > 100_000);
        d.CancelDownload();
        Pump.Frames(3);
        // A cancel has no status of its own; it ends as Failed, and only the error text tells it
        // from other failures.
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Contains("cancelled", d.Error);
        Assert.False(raw.CacheFileSystem!.Exists(big));
        // The requests end at the roots; then further frames, which would retry or open more, start none.
        Wait.Until(() => f.Server.Main.InFlight == 0 && f.Server.Fallback.InFlight == 0, "the requests ending after the cancel");
        var before = f.Server.Main.Requests.Count + f.Server.Fallback.Requests.Count;
        Pump.Frames(5);
        Assert.Equal(before, f.Server.Main.Requests.Count + f.Server.Fallback.Requests.Count);
        Assert.Equal(0, f.Server.Main.InFlight + f.Server.Fallback.InFlight);
    }

    [Fact]
    public async Task A_version_not_yet_active_is_downloaded_ahead_and_the_switch_then_needs_nothing()
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = f.CreateUpdatedHost("GameArt");
        // Version 1 has to be cached completely first, so that the later downloader lists only
        // what version 2 changed.
        var d1 = art.CreateResourceDownloader(4, 0);
        d1.BeginDownload();
        Pump.Until(d1);
        File.WriteAllText(Path.Combine(f.Content, "art/ui/new.txt"), "only in version 2");
        f.BuildCdn();

        var pre = art.PreDownloadContentAsync("2", 60);
        Pump.Until(pre);
        Assert.True(pre.Status == OperationStatus.Succeeded, pre.Error);
        // Fetching the coming version's manifest must not activate it; the same is asserted again
        // after its files are down.
        Assert.Equal("1", art.GetPackageVersion());
        var ahead = pre.CreateResourceDownloader(4, 0);
        // The new text file lies under art/ui, so of all the bundles only "ui" differs from what
        // is cached.
        Assert.Equal(["ui"], ahead.Files.Select(b => b.BundleName).ToArray());
        ahead.BeginDownload();
        Pump.Until(ahead);
        Assert.True(ahead.Status == OperationStatus.Succeeded, ahead.Error);
        Assert.Equal("1", art.GetPackageVersion());

        Pump.Until(art.UpdatePackageManifestAsync("2"));
        Assert.Equal("2", art.GetPackageVersion());
        // The switch finds its files by what the cache already holds, so nothing is left to
        // download.
        Assert.Equal(0, art.CreateResourceDownloader(4, 0).TotalDownloadCount);
    }

    /// <summary>
    /// The downloader asks for ten at once, but the cache's own settings allow three in flight and
    /// one new request per frame, and these must win.
    /// </summary>
    [Fact]
    public async Task The_cache_limits_requests_in_flight_and_new_requests_per_frame()
    {
        await using var f = await PackageFixture.CreateAsync(c =>
        {
            for (var i = 0; i < 6; i++)
            {
                File.WriteAllText(Path.Combine(c, $"raw/extra{i}.txt"), $"extra file {i}");
            }
        });
        var raw = f.CreateUpdatedHost("GameRaw", cacheExtra: p => p.AddParameter("DOWNLOAD_MAX_CONCURRENCY", 3).AddParameter("DOWNLOAD_MAX_REQUEST_PER_FRAME", 1));
        // The latency holds requests open long enough to overlap; with instant answers the peak
        // might stay below three.
        f.Server.Main.Faults = CdnFaults.Parse("latency=300");
        // Reset after the host's update, so that requests made for the manifest do not count
        // towards the peak.
        f.Server.Main.ResetPeak();
        var d = raw.CreateResourceDownloader(10, 0);
        // Six files written above and two that the fixture brings along: 6 + 2 = 8, more than the
        // limit of three, so the limit is put to the test.
        Assert.Equal(8, d.TotalDownloadCount);
        d.BeginDownload();
        // A single update by hand instead of the pump, because the number of requests opened is
        // checked after exactly one frame.
        PackageSystem.Update();
        // One frame opened one request, and that one reached the root.
        Assert.Equal(1, d.OpenSlotCount);
        Wait.Until(() => f.Server.Main.InFlight == 1, "the first request reaching the root");
        Pump.Until(d);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        // Equality checks both sides: the limit was reached, and it was not exceeded.
        Assert.Equal(3, f.Server.Main.PeakInFlight);
    }

    /// <summary>
    /// Fails while the address is being worked out, before any request exists. The file name in the
    /// message lets the expected pattern check that the original exception text gets through.
    /// </summary>
    private sealed class ThrowingRemote : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => throw new InvalidOperationException("no route for " + fileName);

        public string GetRemoteFallbackURL(string fileName) => throw new InvalidOperationException("no route for " + fileName);
    }

    /// <summary>
    /// Pairs the name of a fault with a regular expression for the downloader's error. Both
    /// patterns demand the exception's full type name, and \S stands where the file name or the
    /// message varies.
    /// </summary>
    public static TheoryData<string, string> Unexpected => new()
    {
        // A CDN address without a scheme: the HTTP client refuses the request with an error no download expects.
        { "address-without-scheme", @"cdn\.example/GameArt/\S+: System\.InvalidOperationException: \S" },
        { "address-service-throws", @"no address for '\S+': System\.InvalidOperationException: no route for \S+" },
    };

    [Theory]
    [MemberData(nameof(Unexpected))]
    public async Task An_unexpected_failure_fails_the_download_with_its_type_and_message(string fault, string expected)
    {
        await using var f = await PackageFixture.CreateAsync();
        // This first host stores version 1's manifest through working addresses. After the
        // restart, the second host can only be served from that store, so its update succeeds
        // despite the broken remote and the failure falls on the download alone.
        f.CreateUpdatedHost("GameArt");
        f.StartSystem();
        IRemoteServices remote = fault == "address-service-throws" ? new ThrowingRemote() : new TestRemoteServices("cdn.example/GameArt", "cdn.example/GameArt");
        var art = f.CreateHost("GameArt", remote: remote);
        var update = art.UpdatePackageManifestAsync("1");
        Pump.Until(update);
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
        var d = art.CreateResourceDownloader(4, 0);
        d.BeginDownload();
        Pump.Until(d);
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Matches(expected, d.Error);
    }
}
