using System.Collections.Concurrent;
using System.ComponentModel;

namespace Engine.Packages;

/// <summary>
/// Downloads a set of package files into the cache: a given number in parallel, a bounded number of new
/// requests per frame, each file retried (main URL first, then the fallback, alternating), a watchdog that
/// abandons a request without bytes. Progress counts bytes as they arrive, never goes back, and ends exactly
/// at the total. A file that fails after its retries, a full disk or a cancel fails the downloader.
/// </summary>
[Description("A download of a package's missing files, made by AssetPackageManager.CreateDownloader*; start it once with AssetPackageManager.StartDownloader; counts and bytes are readable while it runs; it ends in exactly one of success or failure.")]
public sealed class PackageDownloader : PackageOperation
{
    private readonly CacheFileSystem cache;
    private readonly ConcurrentQueue<(PackageBundle Bundle, int Attempt)> waiting = new();
    private readonly ConcurrentQueue<FileDownload> results = new();
    private readonly List<Slot> workers = [];
    private readonly ConcurrentDictionary<PackageBundle, string> patchRefused = new();
    private readonly Dictionary<PackageBundle, BundlePatch> planned = [];
    private readonly ConcurrentQueue<SealingFile> sealing = new();
    private volatile bool stopping;
    private readonly int maxParallel;
    private readonly int failedTryAgain;
    private long committedBytes;
    private long totalBytes;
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
        // A bundle whose patch source is cached is counted at the patch's size; a fallback adds the rest.
        foreach (var b in bundles)
        {
            if (PatchAttempt.Choose(b, cache) is { } p)
            {
                planned[b] = p;
            }
        }
        totalBytes = bundles.Sum(b => planned.TryGetValue(b, out var p) ? p.PatchSize : b.FileSize);
    }

    public string PackageName { get; }

    /// <summary>The files this downloader fetches (those missing from the cache when it was made).</summary>
    public IReadOnlyList<PackageBundle> Files { get; }

    public int TotalDownloadCount { get; }

    /// <summary>Bytes to transfer: patches where their source is cached, whole files elsewhere (and for every patch that fell back).</summary>
    public long TotalDownloadBytes => Interlocked.Read(ref totalBytes);

    public int CurrentDownloadCount { get; private set; }

    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Download slots open now, each with its request under way (tests read it).</summary>
    internal int OpenSlotCount => workers.Count;

    /// <summary>
    /// The files this download made usable from the content their patches built, while their sealed files are
    /// written to the cache in the background; null when there are none. Done once each is in the cache (or was
    /// downloaded whole after all); each sealed file is logged as it lands.
    /// </summary>
    public PackageOperation? Sealing { get; private set; }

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
        // A patch needs room for itself and for the file it builds.
        var needed = Files.Sum(b => planned.TryGetValue(b, out var p) ? p.PatchSize - ResumableBytes(p.PatchRecord) + b.FileSize : b.FileSize - ResumableBytes(b));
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
        OpenSlots();
        Watch();
        Report();
        if (waiting.IsEmpty && workers.Count == 0 && results.IsEmpty)
        {
            StartSealing();
            Finish(true);
        }
    }

    private void Harvest()
    {
        var broken = workers.Find(w => w.Task.IsCompleted && w.Broken is not null)?.Broken;
        workers.RemoveAll(w => w.Task.IsCompleted);
        if (broken is var (bundle, reason) && !stopping)
        {
            Fail(bundle, reason);
            return;
        }
        while (results.TryDequeue(out var d))
        {
            if (d.Succeeded)
            {
                CurrentDownloadCount++;
                committedBytes += d.Bundle.FileSize;
                // One line per file, so an update shows exactly what it fetched.
                EngineLog.Info(d.Target == d.Bundle
                    ? $"downloaded {PackageName}/{d.Bundle.FileName} ({d.Bundle.FileSize} bytes)"
                    : $"downloaded {PackageName}/{d.Bundle.FileName} ({d.Bundle.FileSize} bytes), patched into {d.Target.FileName} ({d.Target.FileSize} bytes)");
                continue;
            }
            if (stopping)
            {
                continue;
            }
            // An exception the download did not expect still names itself, so the report says what went wrong.
            var error = d.Error ?? (d.Task.Exception?.GetBaseException() is { } e ? $"{d.Url}: {e.GetType().FullName}: {e.Message}" : "failed");
            if (d.DiskFull)
            {
                Fail(d.Target, error);
                return;
            }
            if (d.Attempt < failedTryAgain)
            {
                PackageSystem.Warn($"download of '{d.Bundle.FileName}' ({PackageName}) failed, retrying: {error}");
                waiting.Enqueue((d.Target, d.Attempt + 1));
                continue;
            }
            Fail(d.Target, $"'{d.Target.FileName}' failed after {d.Attempt + 1} attempt(s): {error}");
            return;
        }
    }

    private void Fail(PackageBundle bundle, string error)
    {
        Stop("another file failed");
        StartSealing();
        try
        {
            DownloadErrorCallback?.Invoke(new DownloadErrorData(PackageName, bundle.FileName, error));
        }
        finally
        {
            Finish(false, $"download of package '{PackageName}' failed: {error}");
        }
    }

    /// <summary>
    /// Opens download slots, at most the request limit per frame; a slot that finishes a file takes the next
    /// one itself, so a frame's length never leaves a slot idle.
    /// </summary>
    private void OpenSlots()
    {
        var parallel = Math.Min(maxParallel, cache.DownloadMaxConcurrency);
        var perFrame = cache.DownloadMaxRequestPerFrame;
        for (var opened = 0; workers.Count < parallel && opened < perFrame && !waiting.IsEmpty; opened++)
        {
            var worker = new Slot();
            worker.Task = Task.Run(() => RunSlot(worker));
            workers.Add(worker);
        }
    }

    private async Task RunSlot(Slot slot)
    {
        var remote = cache.RemoteServices!;
        while (!stopping && waiting.TryDequeue(out var next))
        {
            if (cache.Exists(next.Bundle))
            {
                // Another downloader brought it in meanwhile.
                results.Enqueue(FileDownload.AlreadyCached(next.Bundle, cache));
                continue;
            }
            if (!patchRefused.ContainsKey(next.Bundle) && PatchAttempt.Choose(next.Bundle, cache) is { } patch)
            {
                if (Address(remote, patch.PatchFile, next, slot) is not { } patchUrl)
                {
                    break;
                }
                var attempt = new PatchAttempt(next.Bundle, patch, cache, patchUrl, next.Attempt);
                slot.Current = attempt.Download;
                attempt.Start();
                await attempt.Download.Task.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                if (attempt.Download.Succeeded)
                {
                    if (attempt.Sealing is { } s)
                    {
                        sealing.Enqueue(s);
                    }
                    results.Enqueue(attempt.Download);
                    continue;
                }
                if (stopping || attempt.Download.DiskFull || (attempt.Refused is null && next.Attempt < failedTryAgain))
                {
                    // A cut transfer is retried like a file (the part resumes, the other root is asked next).
                    results.Enqueue(attempt.Download);
                    break;
                }
                FallBack(next.Bundle, patch, attempt.Refused ?? attempt.Download.Error ?? "failed");
            }
            else if (next.Bundle.Patches.Length > 0 && !patchRefused.ContainsKey(next.Bundle) && PlannedPatch(next.Bundle) is { } planned)
            {
                // Planned when the downloader was made, but the source has gone since.
                FallBack(next.Bundle, planned, $"its source '{planned.SourceFile}' is no longer cached");
            }
            if (Address(remote, next.Bundle.FileName, next, slot) is not { } url)
            {
                break;
            }
            var download = new FileDownload(next.Bundle, cache, url, next.Attempt);
            slot.Current = download;
            download.Start();
            await download.Task.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            results.Enqueue(download);
            if (!download.Succeeded)
            {
                // The main thread decides about a retry; this slot ends so a retry is paced by frames again.
                break;
            }
        }
        slot.Current = null;
    }

    private static string? Address(IRemoteServices remote, string fileName, (PackageBundle Bundle, int Attempt) next, Slot slot)
    {
        try
        {
            return next.Attempt % 2 == 0 ? remote.GetRemoteMainURL(fileName) : remote.GetRemoteFallbackURL(fileName);
        }
        catch (Exception e)
        {
            // The game's address service failed: without this the file would be dropped and the download reported done.
            slot.Broken = (next.Bundle, $"no address for '{fileName}': {e.GetType().FullName}: {e.Message}");
            return null;
        }
    }

    /// <summary>Hands the files still being sealed to an operation of their own, so the download ends where their content is usable.</summary>
    private void StartSealing()
    {
        if (Sealing is null && !sealing.IsEmpty)
        {
            Sealing = new SealOperation(PackageName, cache, [.. sealing], failedTryAgain);
            PackageSystem.StartInternal(Sealing);
        }
    }

    private BundlePatch? PlannedPatch(PackageBundle bundle) => planned.GetValueOrDefault(bundle);

    /// <summary>The whole file replaces the patch: said once per file, and its bytes join the total.</summary>
    private void FallBack(PackageBundle bundle, BundlePatch patch, string reason)
    {
        if (!patchRefused.TryAdd(bundle, reason))
        {
            return;
        }
        if (planned.ContainsKey(bundle))
        {
            Interlocked.Add(ref totalBytes, bundle.FileSize - patch.PatchSize);
        }
        PackageSystem.Warn($"patch '{patch.PatchFile}' for '{bundle.FileName}' ({PackageName}) not used, downloading the whole file: {reason}");
    }

    /// <summary>
    /// The watchdog counts silence between bytes, and once bytes flow it also measures their rate over a
    /// window, so a root that trickles a byte now and then is given up like a silent one; the wait for a
    /// request's first byte has its own, longer limit, so a link with a long round trip still downloads.
    /// A request it abandons is retried on the other root.
    /// </summary>
    private void Watch()
    {
        var minimumRate = PackageSystem.Options.DownloadMinimumBytesPerSecond;
        var window = PackageSystem.Options.DownloadRateWindow;
        var silence = cache.DownloadWatchDogTime;
        var firstByte = silence <= 0 || cache.DownloadFirstByteTime <= 0 ? cache.DownloadFirstByteTime : Math.Max(cache.DownloadFirstByteTime, silence);
        foreach (var w in workers)
        {
            if (w.Current is not { } d || d.Task.IsCompleted)
            {
                continue;
            }
            if (!d.HasFirstByte)
            {
                if (firstByte > 0 && PackageSystem.Clock.GetElapsedTime(d.StartedTimestamp) >= TimeSpan.FromSeconds(firstByte))
                {
                    d.Cancel($"{d.Url}: no first byte within {firstByte} s");
                }
            }
            else if (silence > 0 && PackageSystem.Clock.GetElapsedTime(d.LastByteTimestamp) >= TimeSpan.FromSeconds(silence))
            {
                d.Cancel($"{d.Url}: no data for {silence} s (watchdog)");
            }
            else if (minimumRate > 0 && window > TimeSpan.Zero)
            {
                var received = d.Received;
                if (d.RateMark is not { } mark)
                {
                    d.RateMark = (PackageSystem.Clock.GetTimestamp(), received);
                }
                else if (PackageSystem.Clock.GetElapsedTime(mark.Timestamp) is var elapsed && elapsed >= window)
                {
                    var rate = (received - mark.Received) / elapsed.TotalSeconds;
                    if (rate < minimumRate)
                    {
                        d.Cancel($"{d.Url}: {rate:0.#} bytes/s over {window.TotalSeconds:0.#} s, below the minimum of {minimumRate} bytes/s (watchdog)");
                    }
                    d.RateMark = (PackageSystem.Clock.GetTimestamp(), received);
                }
            }
        }
    }

    private void Stop(string reason)
    {
        stopping = true;
        foreach (var w in workers)
        {
            w.Current?.Cancel(reason);
        }
        waiting.Clear();
    }

    private void Report()
    {
        var bytes = committedBytes;
        foreach (var w in workers)
        {
            if (w.Current is { Succeeded: false } d)
            {
                bytes += Math.Min(d.Received, d.Bundle.FileSize);
            }
        }
        bytes = Math.Min(bytes, TotalDownloadBytes);
        if (waiting.IsEmpty && workers.Count == 0 && CurrentDownloadCount == TotalDownloadCount)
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

    private protected override void OnAbortInternal() => Stop("cancelled");

    private sealed class Slot
    {
        private volatile FileDownload? current;

        public Task Task { get; set; } = Task.CompletedTask;

        public FileDownload? Current
        {
            get => current;
            set => current = value;
        }

        /// <summary>The file this slot could not start, and why; set before the slot's task ends.</summary>
        public (PackageBundle Bundle, string Error)? Broken { get; set; }
    }
}
