/*
 * Checks that a download survives the sudden death of its process. A child process fetches a 100
 * MiB file through a slowed CDN root and is killed once more than 20 MiB lie in the part file.
 * Then the package system is started in the test process on the same cache folder, and its
 * download must continue from the part and end with files that match their hashes.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using DevServer.Cdn;
using Formats.Settings;

namespace Engine.Packages.Tests.Downloads;

[Collection(Collections.Runtime)]
public sealed class KillAndResumeTests
{
    /// <summary>
    /// 100 × 1,048,576 = 104,857,600 bytes. The exact length also serves to find the file among the
    /// CDN's files.
    /// </summary>
    private const int Huge = 100 << 20;

    [Fact]
    public async Task A_downloader_killed_mid_file_resumes_after_restart_and_every_cached_file_verifies()
    {
        // The package system stays off in this process until the child is dead, so that the two do
        // not work on one cache at the same time.
        await using var f = await PackageFixture.CreateAsync(c => File.WriteAllBytes(Path.Combine(c, "raw/huge.bin"), RandomNumberGenerator.GetBytes(Huge)), startSystem: false);
        var settingsFile = Path.Combine(f.Root, "settings.json");
        var s = PackageTree.Settings;
        File.WriteAllText(settingsFile, new BuildSettings(s.ScriptKey, s.SignSalt, s.BundleOffset, s.StreamKey, s.CrashReportAppId, f.PublicKey).ToJson());
        f.Server.Main.Faults = CdnFaults.Parse("bandwidth=25000000");

        // The real packer process downloads with the package system; it is killed without warning.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Packer.dll"), "fetch", "--main", f.Server.Main.Url, "--fallback", f.Server.Fallback.Url,
                "--package", "GameRaw", "--cache", f.CacheRoot, "--settings", settingsFile, "--parallel", "4", "--retries", "0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var part = Directory.EnumerateFiles(f.Cdn + "/GameRaw").Select(Path.GetFileName).Single(n => new FileInfo(Path.Combine(f.Cdn, "GameRaw", n!)).Length == Huge)!;
        var partPath = Path.Combine(f.CacheRoot, "GameRaw", "temp", part + ".part");
        long killedAt;
        using (var process = Process.Start(start)!)
        {
            Wait.Until(() =>
            {
                // Checked first on each poll, so a child that failed early shows its output
                // instead of a bare time-out.
                if (process.HasExited)
                {
                    var temp = Path.GetDirectoryName(partPath)!;
                    Assert.Fail($"the downloader ended (code {process.ExitCode}) before it was killed: {process.StandardOutput.ReadToEnd()}{process.StandardError.ReadToEnd()} temp: {string.Join(",", Directory.Exists(temp) ? Directory.GetFiles(temp) : [])}");
                }
                return File.Exists(partPath) && new FileInfo(partPath).Length > 20 << 20;
            }, "the download getting going", 60);
            process.Kill(entireProcessTree: true);
            // The length is read only after the process has ended, since the part could still grow
            // until then.
            process.WaitForExit();
            killedAt = new FileInfo(partPath).Length;
        }
        Assert.InRange(killedAt, 20 << 20, Huge - 1);
        Assert.False(File.Exists(Path.Combine(f.CacheRoot, "GameRaw", "bundles", Path.GetFileNameWithoutExtension(part))));

        f.Server.Main.Faults = CdnFaults.None;
        // Drops the child's requests, so the single request found for the file below is the
        // resuming one.
        f.Server.Main.ClearRequests();
        f.StartSystem();
        var raw = f.CreateUpdatedHost("GameRaw");
        var d = raw.CreateResourceDownloader(4, 0);
        Assert.Contains(d.Files, b => b.FileSize == Huge);
        d.BeginDownload();
        Pump.Until(d, 60);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        var resume = f.Server.Main.Requests.Single(r => r.Path.EndsWith(part, StringComparison.Ordinal));
        Assert.Equal(206, resume.Status);
        // Cuts off "bytes=" and the closing dash: "bytes=20971520-" becomes 20971520.
        var from = long.Parse(resume.Range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(from >= killedAt, $"resumed at {from}, the part had {killedAt}");
        foreach (var b in raw.ActiveManifest!.Bundles)
        {
            // Hashed as a stream, so the 100 MiB file is not read into memory whole.
            await using var file = File.OpenRead(raw.CacheFileSystem!.GetCachedFilePath(b));
            Assert.Equal(b.FileHash, Convert.ToHexStringLower(await SHA256.HashDataAsync(file)));
        }
    }
}
