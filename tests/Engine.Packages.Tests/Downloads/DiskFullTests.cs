using System.Diagnostics;
using System.Security.Cryptography;
using DevServer.Cdn;

namespace Engine.Packages.Tests.Downloads;

/// <summary>The cache on a small tmpfs, so the disk really fills up.</summary>
[Collection(Collections.Runtime)]
public sealed class DiskFullTests
{
    private static string Mount(string size)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pkgfull-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        using var mount = Process.Start("mount", ["-t", "tmpfs", "-o", $"size={size}", "tmpfs", dir])!;
        mount.WaitForExit();
        Assert.True(mount.ExitCode == 0, "these tests mount a small tmpfs and need the rights to do so");
        return dir;
    }

    /// <summary>
    /// The delete is not recursive, so it succeeds only once the tmpfs is detached and the bare
    /// mount point is left.
    /// </summary>
    private static void Unmount(string dir)
    {
        using var umount = Process.Start("umount", [dir])!;
        umount.WaitForExit();
        Directory.Delete(dir);
    }

    [Fact]
    public async Task Too_little_free_space_fails_before_any_request_and_keeps_the_active_version()
    {
        var cache = Mount("512k");
        try
        {
            // The bundle's 2,000,000 bytes cannot fit in 512k, which is 524,288 bytes, so the
            // shortage is known before the transfer starts.
            await using var f = await PackageFixture.CreateAsync(c => File.WriteAllBytes(Path.Combine(c, "raw/big.bin"), RandomNumberGenerator.GetBytes(2_000_000)), cacheRoot: cache);
            var raw = f.CreateUpdatedHost("GameRaw");
            // Forgets the requests made by the manifest update, so the empty list below speaks for
            // the downloader alone.
            f.Server.Main.ClearRequests();
            var d = raw.CreateResourceDownloader(4, 1);
            d.BeginDownload();
            Pump.Until(d);
            Assert.Equal(OperationStatus.Failed, d.Status);
            Assert.Contains("not enough free disk space", d.Error);
            Assert.Empty(f.Server.Main.Requests);
            Assert.Equal("1", raw.GetPackageVersion());
        }
        finally
        {
            Unmount(cache);
        }
    }

    [Fact]
    public async Task A_disk_that_fills_during_the_download_fails_it_clearly_and_commits_nothing()
    {
        var cache = Mount("4m");
        try
        {
            await using var f = await PackageFixture.CreateAsync(c => File.WriteAllBytes(Path.Combine(c, "raw/big.bin"), RandomNumberGenerator.GetBytes(2_500_000)), cacheRoot: cache);
            var raw = f.CreateUpdatedHost("GameRaw");
            var first = raw.LoadRawFileAsync("readme");
            Pump.Until(first);
            Assert.True(first.Status == OperationStatus.Succeeded, first.LastError);
            first.Release();
            var big = raw.ActiveManifest!.Bundles.Single(b => b.BundleName == "raw/big.bin");

            f.Server.Main.Faults = CdnFaults.Parse("bandwidth=1000000");
            var d = raw.CreateResourceDownloader(4, 3);
            d.BeginDownload();
            Pump.Until(() => d.CurrentDownloadBytes > 200_000);
            // Something else on the device takes the rest of the space.
            using (var hog = new FileStream(Path.Combine(cache, "hog"), FileMode.Create))
            {
                var block = new byte[64 * 1024];
                try
                {
                    while (true)
                    {
                        hog.Write(block);
                        hog.Flush();
                    }
                }
                catch (IOException)
                {
                }
            }
            Pump.Until(d, 30);

            Assert.Equal(OperationStatus.Failed, d.Status);
            Assert.Contains("disk full", d.Error);
            Assert.Contains(big.FileName, d.Error);
            Assert.False(raw.CacheFileSystem!.Exists(big));
            Assert.Equal("1", raw.GetPackageVersion());
            var readme = raw.ActiveManifest.Bundles.Single(b => b.BundleName == "raw/readme.txt");
            Assert.Equal(readme.FileHash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(raw.CacheFileSystem.GetCachedFilePath(readme)))));
        }
        finally
        {
            Unmount(cache);
        }
    }
}
