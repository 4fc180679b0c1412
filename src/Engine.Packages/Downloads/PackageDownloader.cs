namespace Engine.Packages;

/// <summary>
/// Downloads a set of package files into the cache: a given number in parallel, a bounded number of new
/// requests per frame, each file retried (main URL first, then the fallback, alternating), a watchdog that
/// abandons a request without bytes. Progress counts bytes as they arrive, never goes back, and ends exactly
/// at the total. A file that fails after its retries, a full disk or a cancel fails the downloader.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private readonly CacheFileSystem cache;
    private readonly Queue<(PackageBundle Bundle, int Attempt)> waiting = new();
    private readonly List<FileDownload> active = [];
    private readonly int maxParallel;
    private readonly int failedTryAgain;
    private long committedBytes;
    private long reportedBytes = -1;
    private int reportedCount = -1;

    internal PackageDownloader(string packageName, CacheFileSystem cache, IReadOnlyList<PackageBundle> bundles, int downloadingMaxNumber, int failedTryAgain)
    {
        PackageName = packageName;
        this.cache = cache;
        maxParallel = Math.Max(1, downloadingMaxNumber);
        this.failedTryAgain = Math.Max(0, failedTryAgain);
        Files = bundles;
        TotalDownloadCount = bundles.Count;
        TotalDownloadBytes = bundles.Sum(b => b.FileSize);
    }

    public string PackageName { get; }

    /// <summary>The files this downloader fetches (those missing from the cache when it was made).</summary>
    public IReadOnlyList<PackageBundle> Files { get; }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount { get; private set; }

    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Called on the main thread for each file that failed for good.</summary>
    public Action<DownloadErrorData>? DownloadErrorCallback { get; set; }

    /// <summary>Called on the main thread when the byte or file count moved.</summary>
    public Action<DownloadUpdateData>? DownloadUpdateCallback { get; set; }

    public void BeginDownload() => PackageSystem.StartInternal(this);

    /// <summary>Stops every request; part files stay for a later resume.</summary>
    public void CancelDownload() => AbortInternal($"download of package '{PackageName}' cancelled");

    private protected override void OnStartInternal()
    {
        if (TotalDownloadCount == 0)
        {
            Report();
            Finish(true);
            return;
        }
        var needed = Files.Sum(b => b.FileSize - ResumableBytes(b));
        var free = FreeSpace();
        if (free >= 0 && free < needed)
        {
            Finish(false, $"not enough free disk space for package '{PackageName}': {needed} bytes needed, {free} available at {cache.Root}");
            return;
        }
        foreach (var b in Files)
        {
            waiting.Enqueue((b, 0));
        }
        Report();
    }

    private long ResumableBytes(PackageBundle bundle)
    {
        var part = cache.PartPath(bundle);
        try
        {
            return File.Exists(part) && File.Exists(part + ".meta") && File.ReadAllText(part + ".meta").Trim() == $"{bundle.FileHash} {bundle.FileSize}"
                ? Math.Min(new FileInfo(part).Length, bundle.FileSize)
                : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private long FreeSpace()
    {
        try
        {
            Directory.CreateDirectory(cache.TempFolder);
            return new DriveInfo(cache.TempFolder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private protected override void OnUpdateInternal()
    {
        Harvest();
        if (IsDone)
        {
            return;
        }
        StartRequests();
        Watch();
        Report();
        if (waiting.Count == 0 && active.Count == 0)
        {
            Finish(true);
        }
    }

    private void Harvest()
    {
        for (var i = 0; i < active.Count; i++)
        {
            var d = active[i];
            if (!d.Task.IsCompleted)
            {
                continue;
            }
            active.RemoveAt(i--);
            if (d.Succeeded)
            {
                CurrentDownloadCount++;
                committedBytes += d.Bundle.FileSize;
                continue;
            }
            var error = d.Error ?? "failed";
            if (d.DiskFull)
            {
                Fail(d.Bundle, error);
                return;
            }
            if (d.Attempt < failedTryAgain)
            {
                PackageSystem.Warn($"download of '{d.Bundle.FileName}' ({PackageName}) failed, retrying: {error}");
                waiting.Enqueue((d.Bundle, d.Attempt + 1));
                continue;
            }
            Fail(d.Bundle, $"'{d.Bundle.FileName}' failed after {d.Attempt + 1} attempt(s): {error}");
            return;
        }
    }

    private void Fail(PackageBundle bundle, string error)
    {
        foreach (var d in active)
        {
            d.Cancel("another file failed");
        }
        active.Clear();
        waiting.Clear();
        try
        {
            DownloadErrorCallback?.Invoke(new DownloadErrorData(PackageName, bundle.FileName, error));
        }
        finally
        {
            Finish(false, $"download of package '{PackageName}' failed: {error}");
        }
    }

    private void StartRequests()
    {
        var parallel = Math.Min(maxParallel, cache.DownloadMaxConcurrency);
        var perFrame = cache.DownloadMaxRequestPerFrame;
        var started = 0;
        while (active.Count < parallel && started < perFrame && waiting.TryDequeue(out var next))
        {
            if (cache.Exists(next.Bundle))
            {
                // Another downloader brought it in meanwhile.
                CurrentDownloadCount++;
                committedBytes += next.Bundle.FileSize;
                continue;
            }
            var remote = cache.RemoteServices!;
            var url = next.Attempt % 2 == 0 ? remote.GetRemoteMainURL(next.Bundle.FileName) : remote.GetRemoteFallbackURL(next.Bundle.FileName);
            var download = new FileDownload(next.Bundle, cache, url, next.Attempt);
            download.Start();
            active.Add(download);
            started++;
        }
    }

    private void Watch()
    {
        if (cache.DownloadWatchDogTime <= 0)
        {
            return;
        }
        var limit = TimeSpan.FromSeconds(cache.DownloadWatchDogTime);
        foreach (var d in active)
        {
            if (!d.Task.IsCompleted && PackageSystem.Clock.GetElapsedTime(d.LastByteTimestamp) >= limit)
            {
                d.Cancel($"{d.Url}: no data for {cache.DownloadWatchDogTime} s (watchdog)");
            }
        }
    }

    private void Report()
    {
        var bytes = committedBytes;
        foreach (var d in active)
        {
            bytes += Math.Min(d.Received, d.Bundle.FileSize);
        }
        bytes = Math.Min(bytes, TotalDownloadBytes);
        if (waiting.Count == 0 && active.Count == 0 && CurrentDownloadCount == TotalDownloadCount)
        {
            bytes = TotalDownloadBytes;
        }
        // A retried file starts again from zero; the record holds its high-water mark instead of going back.
        bytes = Math.Max(bytes, CurrentDownloadBytes);
        CurrentDownloadBytes = bytes;
        Progress = TotalDownloadBytes > 0 ? (float)((double)bytes / TotalDownloadBytes) : CurrentDownloadCount == TotalDownloadCount ? 1f : 0f;
        if (bytes == reportedBytes && CurrentDownloadCount == reportedCount)
        {
            return;
        }
        reportedBytes = bytes;
        reportedCount = CurrentDownloadCount;
        DownloadUpdateCallback?.Invoke(new DownloadUpdateData(PackageName, Progress, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
    }

    private protected override void OnAbortInternal()
    {
        foreach (var d in active)
        {
            d.Cancel("cancelled");
        }
        active.Clear();
        waiting.Clear();
    }
}
