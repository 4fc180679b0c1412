using System.Security.Cryptography;
using DevServer.Cdn;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Packages.Tests.Operations;

/// <summary>A slow main root is given up within its own budget and the healthy fallback serves; the fake clock makes seconds of waiting free.</summary>
[Collection(Collections.Runtime)]
public sealed class RootBudgetTests
{
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(20);

    private static PackageOperation Request(ContentPackage art, string what, int budget) => what switch
    {
        "version" => art.RequestPackageVersionAsync(true, budget),
        "manifest" => art.UpdatePackageManifestAsync("1", budget),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [InlineData("version")]
    [InlineData("manifest")]
    public async Task A_main_root_at_four_seconds_falls_back_within_its_three_second_budget(string what)
    {
        var clock = new FakeTimeProvider();
        await using var f = await PackageFixture.CreateAsync(clock: clock);
        var log = new List<string>();
        f.StartSystem(log: log.Add);
        var art = f.CreateHost("GameArt");
        f.Server.Main.Faults = CdnFaults.Parse("latency=4000");

        var op = Request(art, what, 3);
        var waited = Pump.Until(op, clock, Step);

        Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
        // The server's latency is real time and the budget fake time, so only the lower bound is the machine's own:
        // the proof of the fallback is the refusal line and the fallback's answer.
        Assert.True(waited >= TimeSpan.FromSeconds(3), $"done after {waited}");
        Assert.Contains(f.Server.Fallback.Requests, r => r.Status == 200);
        Assert.Contains(log, l => l.Contains("from the main root refused, trying the other root: no answer within 3 s", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("version")]
    [InlineData("manifest")]
    public async Task Both_roots_too_slow_fail_once_naming_each_budget(string what)
    {
        var clock = new FakeTimeProvider();
        await using var f = await PackageFixture.CreateAsync(clock: clock);
        var art = f.CreateHost("GameArt");
        f.Server.Main.Faults = CdnFaults.Parse("latency=4000");
        f.Server.Fallback.Faults = CdnFaults.Parse("latency=4000");

        var op = Request(art, what, 3);
        var waited = Pump.Until(op, clock, Step);

        Assert.Equal(OperationStatus.Failed, op.Status);
        // Both answers were due after the budgets, so the failure itself shows each budget held; how far the
        // fake clock ran on before it was seen depends on the machine's load, so no upper bound.
        Assert.Contains("main root: no answer within 3 s; fallback root: no answer within 3 s", op.Error);
        Assert.True(waited >= TimeSpan.FromSeconds(6), $"done after {waited}");
    }

    [Fact]
    public async Task A_main_root_trickling_a_byte_a_second_is_given_up_by_rate_and_the_fallback_serves()
    {
        var clock = new FakeTimeProvider();
        await using var f = await PackageFixture.CreateAsync(c => File.WriteAllBytes(Path.Combine(c, "raw/big.bin"), RandomNumberGenerator.GetBytes(50_000)), clock: clock);
        f.StartSystem(adjust: o => o with { DownloadMinimumBytesPerSecond = 1024, DownloadRateWindow = TimeSpan.FromSeconds(2) });
        var raw = f.CreateUpdatedHost("GameRaw");
        var big = raw.ActiveManifest!.Bundles.Single(b => b.BundleName == "raw/big.bin");
        f.Server.Main.Faults = CdnFaults.Parse("bandwidth=1");
        var d = raw.CreateResourceDownloader(1, 1);
        d.BeginDownload();

        var waited = Pump.Until(d, clock, Step);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        // The silence watchdog (a minute) never fires: the trickle is judged by its rate within a few seconds.
        Assert.True(waited < TimeSpan.FromSeconds(30), $"done after {waited}");
        // The fallback takes over where the trickle stopped.
        Assert.Contains(f.Server.Fallback.Requests, r => r.Status == 206 && r.Range.StartsWith("bytes=", StringComparison.Ordinal) && r.Path.EndsWith(big.FileName, StringComparison.Ordinal));
        Assert.True(raw.CacheFileSystem!.Exists(big));
    }

    [Fact]
    public async Task A_trickle_on_both_roots_fails_naming_the_minimum_rate()
    {
        var clock = new FakeTimeProvider();
        await using var f = await PackageFixture.CreateAsync(c => File.WriteAllBytes(Path.Combine(c, "raw/big.bin"), RandomNumberGenerator.GetBytes(50_000)), clock: clock);
        f.StartSystem(adjust: o => o with { DownloadMinimumBytesPerSecond = 1024, DownloadRateWindow = TimeSpan.FromSeconds(2) });
        var raw = f.CreateUpdatedHost("GameRaw");
        f.Server.Main.Faults = CdnFaults.Parse("bandwidth=1");
        f.Server.Fallback.Faults = CdnFaults.Parse("bandwidth=1");
        var d = raw.CreateResourceDownloader(1, 1);
        d.BeginDownload();

        Pump.Until(d, clock, Step);

        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Contains("below the minimum of 1024 bytes/s (watchdog)", d.Error);
    }
}
