using System.Diagnostics;
using Engine.Packages;

namespace Packer.Fetch;

/// <summary>
/// Brings one package version from a CDN into a cache folder with the player's own package system, so a
/// cache can be filled ahead of time (or a download examined) without starting the player.
/// </summary>
public static class PackageFetcher
{
    /// <param name="InUse">From the download's start until every file could be used (patched sealed files from their checked content).</param>
    /// <param name="OnDisk">From the download's start until every file was in the cache, sealed files included.</param>
    public sealed record Result(string Version, int Files, long Bytes, TimeSpan InUse, TimeSpan OnDisk);

    public static Result Fetch(string mainRoot, string fallbackRoot, string packageName, string cacheRoot, string publicKey,
        ISealedFileService? sealedFiles, string? version, int parallel, int retries, int watchdogSeconds, Action<DownloadUpdateData>? progress, TimeSpan timeout)
    {
        PackageSystem.Destroy();
        PackageSystem.Initialize(new PackageSystemOptions { CacheRoot = cacheRoot, BuiltinRoot = Path.Combine(cacheRoot, ".none"), ManifestPublicKey = publicKey, Clock = TimeProvider.System, SealedFiles = sealedFiles });
        try
        {
            var clock = Stopwatch.StartNew();
            var package = PackageSystem.CreatePackage(packageName);
            var cache = FileSystemParameters.CreateCacheFileSystemParameters(new HostRemoteServices(mainRoot, fallbackRoot, packageName));
            cache.AddParameter(FileSystemParameterNames.DownloadWatchDogTime, Math.Max(0, watchdogSeconds));
            Run(package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache }), clock, timeout);
            if (version is null)
            {
                var request = package.RequestPackageVersionAsync();
                Run(request, clock, timeout);
                version = request.PackageVersion;
            }
            Run(package.UpdatePackageManifestAsync(version), clock, timeout);
            var downloader = package.CreateResourceDownloader(parallel, retries);
            downloader.DownloadUpdateCallback = progress;
            var download = Stopwatch.StartNew();
            downloader.BeginDownload();
            Run(downloader, clock, timeout);
            var inUse = download.Elapsed;
            // The fetch fills a cache: it ends when the patched files are sealed and on disk too.
            if (downloader.Sealing is { } sealing)
            {
                Run(sealing, clock, timeout);
            }
            return new Result(version, downloader.TotalDownloadCount, downloader.TotalDownloadBytes, inUse, download.Elapsed);
        }
        finally
        {
            PackageSystem.Destroy();
        }
    }

    /// <summary>
    /// Polls an operation to its end on the calling thread. PackageSystem.Update is what moves the
    /// work forward, so waiting without calling it would only run into the timeout; the short sleep
    /// keeps the loop from spinning. An operation that ends in any status but Succeeded is turned
    /// into a PackerException carrying its error text.
    /// </summary>
    private static void Run(PackageOperation operation, Stopwatch clock, TimeSpan timeout)
    {
        while (!operation.IsDone)
        {
            if (clock.Elapsed > timeout)
            {
                throw new Common.PackerException($"fetch timed out after {timeout.TotalSeconds:0} s");
            }
            PackageSystem.Update();
            Thread.Sleep(1);
        }
        PackageSystem.Update();
        if (operation.Status != OperationStatus.Succeeded)
        {
            throw new Common.PackerException(operation.Error);
        }
    }
}
