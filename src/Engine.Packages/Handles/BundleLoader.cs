namespace Engine.Packages;

/// <summary>
/// One bundle of a package while someone holds it: downloads it on demand when it is not local yet, opens it
/// (through the decryption service when stored encrypted), and counts the handles that use it. A cached file is
/// checked against its manifest's SHA-256 on its first use in the process, while it is read; one that does not
/// match is removed and downloaded again before anything is loaded from it.
/// </summary>
internal sealed class BundleLoader
{
    private readonly ContentPackage package;
    private PackageDownloader? download;
    /// <summary>
    /// Set while an opening slot of the package is held; whoever clears it must release the slot,
    /// or other bundles are kept waiting.
    /// </summary>
    private BundleOpening? opening;
    private bool fallbackTried;
    /// <summary>
    /// Kept after it completes, so a shipped copy is unpacked at most once per loader and a later
    /// attempt downloads instead.
    /// </summary>
    private Task? unpacking;
    private Task<bool>? hashing;
    /// <summary>
    /// The hash the current open was asked to check, or null when the file was already verified or
    /// does not come from the cache.
    /// </summary>
    private string? expectedHash;
    /// <summary>
    /// Counts over the loader's whole life; a good download does not reset it.
    /// </summary>
    private int repairs;

    public BundleLoader(ContentPackage package, PackageBundle bundle)
    {
        this.package = package;
        Bundle = bundle;
    }

    public PackageBundle Bundle { get; }

    /// <summary>
    /// This class neither changes nor reads the count, so reaching zero unloads nothing by itself.
    /// </summary>
    public int RefCount { get; set; }

    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Local file path once present (raw files are used by path).</summary>
    public string? FilePath { get; private set; }

    /// <summary>
    /// Final once set: it makes IsDone true, and Update and LoadSync then return at once.
    /// </summary>
    public string? Error { get; private set; }

    public bool IsDone => AssetBundle is not null || (Bundle.IsRaw && FilePath is not null) || Error is not null;

    public bool IsOpening => opening is not null;

    /// <summary>
    /// The download fills the first nine tenths, so half a download reads 0.45 and 1 is kept for a
    /// finished loader.
    /// </summary>
    public float Progress => IsDone ? 1f : download is not null ? download.Progress * 0.9f : 0f;

    /// <summary>Advances without blocking; called by each handle that waits on this bundle.</summary>
    public void Update()
    {
        if (IsDone)
        {
            return;
        }
        try
        {
            Step(async: true);
        }
        catch (Exception e) when (e is PackageException or AssetBundleException or IOException or UnauthorizedAccessException)
        {
            Error = e.Message;
        }
    }

    /// <summary>Loads at once from a local file; a file that still needs downloading fails rather than blocking on the network.</summary>
    public void LoadSync()
    {
        if (IsDone)
        {
            return;
        }
        try
        {
            if (opening?.Request is { } pending)
            {
#pragma warning disable RS0030 // a synchronous load of a local file: the caller chose to block until the bytes are in
                pending.Task.Wait();
#pragma warning restore RS0030
                Step(async: true);
                return;
            }
            var fs = package.FileSystemOf(Bundle);
            if (fs is CacheFileSystem sealing && !Bundle.IsRaw && sealing.Sealing(Bundle) is { } content)
            {
                FilePath = sealing.GetFilePath(Bundle);
                AssetBundle = AssetBundle.LoadOpened(content.Plain, Bundle.FileName, content.Opened);
                return;
            }
            if (fs is null || !fs.Exists(Bundle) || fs is CacheFileSystem c && !c.VerifySize(Bundle))
            {
                Error = $"bundle '{Bundle.BundleName}' ({Bundle.FileName}) of package '{package.Name}' is not downloaded";
                return;
            }
            var check = fs is CacheFileSystem cached && !cached.IsVerified(Bundle);
            if (Bundle.IsRaw)
            {
                if (check && !HashChecked(null))
                {
                    Error = $"bundle '{Bundle.BundleName}' ({Bundle.FileName}) of package '{package.Name}' was refused (SHA-256) and is not downloaded again by a synchronous load";
                    return;
                }
                FilePath = fs.GetFilePath(Bundle);
                return;
            }
            expectedHash = check ? Bundle.FileHash : null;
            var o = fs.Open(Bundle, async: false, expectedHash);
            if (o.Bundle is { } b && !HashChecked(b))
            {
                Error = $"bundle '{Bundle.BundleName}' ({Bundle.FileName}) of package '{package.Name}' was refused (SHA-256) and is not downloaded again by a synchronous load";
                return;
            }
            FilePath = fs.GetFilePath(Bundle);
            Opened(o);
        }
        catch (AssetBundleException e) when (e.FileHashMismatch || expectedHash is not null && FileDiffers())
        {
            Repair(e.FileHashMismatch ? e.Message : $"its SHA-256 does not match the manifest ({e.Message})");
            Error = $"{e.Message}; the file was removed and is downloaded again by the next asynchronous load";
        }
        catch (Exception e) when (e is PackageException or AssetBundleException or IOException or UnauthorizedAccessException or AggregateException)
        {
            Error = e is AggregateException a ? a.InnerException?.Message ?? a.Message : e.Message;
        }
    }

    /// <summary>
    /// After an open asked to check the file: true when the bundle read was checked and matched (or did not
    /// need to be). A decryption service that did not pass the hash on leaves the check to this method, which
    /// hashes the file itself; a mismatch unloads what was read and removes the file.
    /// </summary>
    private bool HashChecked(AssetBundle? opened)
    {
        // Files from other file systems are not hashed, and a cached file is hashed until it has
        // once been marked verified.
        if (package.FileSystemOf(Bundle) is not CacheFileSystem cache || cache.IsVerified(Bundle))
        {
            return true;
        }
        // The hash taken while reading saves a second pass over the file; case is ignored, so "AB"
        // matches "ab".
        if (opened?.FileSha256 is { } read && read.Equals(Bundle.FileHash, StringComparison.OrdinalIgnoreCase))
        {
            cache.MarkVerified(Bundle);
            return true;
        }
        // Reached when there is no hash from the read, as for raw files, or when it differs; the
        // file on disk then decides.
        if (cache.HashMatches(Bundle))
        {
            cache.MarkVerified(Bundle);
            return true;
        }
        opened?.Unload(true);
        Repair("its SHA-256 does not match the manifest");
        return false;
    }

    /// <summary>
    /// False for a missing or already verified file, so true means a cached file is there and its
    /// contents are wrong.
    /// </summary>
    private bool FileDiffers() =>
        package.FileSystemOf(Bundle) is CacheFileSystem cache && !cache.IsVerified(Bundle) && File.Exists(cache.GetFilePath(Bundle)) && !cache.HashMatches(Bundle);

    /// <summary>Removes a cached file that failed its check; the next step downloads it (twice in a row is an error, not a loop).</summary>
    private void Repair(string cause)
    {
        if (package.FileSystemOf(Bundle) is CacheFileSystem cache)
        {
            cache.Discard(Bundle, cause);
        }
        expectedHash = null;
        hashing = null;
        // The first and second repairs leave Error null, so the next Step fetches the file again;
        // the third sets Error and ends the loop.
        if (++repairs > 2)
        {
            Error = $"bundle '{Bundle.BundleName}' ({Bundle.FileName}) of package '{package.Name}' still fails its check after being downloaded again: {cause}";
        }
    }

    private void Step(bool async)
    {
        if (WaitsOnBackgroundWork())
        {
            return;
        }
        var fs = package.FileSystemOf(Bundle);
        if (fs is null)
        {
            Error = $"bundle '{Bundle.BundleName}' is in no file system of package '{package.Name}'";
            return;
        }
        if (fs is CacheFileSystem sealing && !Bundle.IsRaw && sealing.Sealing(Bundle) is { } content)
        {
            OpenContent(sealing, content, async);
            return;
        }
        if (!fs.Exists(Bundle) || fs is CacheFileSystem c && !c.VerifySize(Bundle))
        {
            BringLocal(fs);
            return;
        }
        var check = fs is CacheFileSystem cached && !cached.IsVerified(Bundle);
        if (Bundle.IsRaw)
        {
            UseRawFile(fs, check);
            return;
        }
        StartOpening(fs, async, check);
    }

    /// <summary>True while a download, an opening or an unpacking is under way (or has just failed this bundle).</summary>
    private bool WaitsOnBackgroundWork()
    {
        if (download is not null)
        {
            download.UpdateInternal();
            if (!download.IsDone)
            {
                return true;
            }
            if (download.Status == OperationStatus.Failed)
            {
                Error = download.Error;
                return true;
            }
            download = null;
        }
        if (opening is not null)
        {
            PollOpening();
            return true;
        }
        if (unpacking is { IsCompleted: false })
        {
            return true;
        }
        if (unpacking is { IsFaulted: true } failed)
        {
            Error = failed.Exception!.InnerException!.Message;
            return true;
        }
        return false;
    }

    /// <summary>A bundle not (wholly) in its file system: the shipped copy is unpacked into the cache, or else it is downloaded.</summary>
    private void BringLocal(PackageFileSystem fs)
    {
        if (fs is not CacheFileSystem cache)
        {
            Error = $"bundle '{Bundle.BundleName}' ({Bundle.FileName}) of package '{package.Name}' is missing from {fs.Root}";
            return;
        }
        if (package.ShippedPath(Bundle) is { } shipped && unpacking is null)
        {
            var source = shipped;
            unpacking = Task.Run(() => cache.Unpack(Bundle, source));
            return;
        }
        download = new PackageDownloader(package.Name, cache, [Bundle], 1, 1);
        download.StartInternal();
    }

    /// <summary>A raw file is used by its path, once its hash has been checked on a worker (when it needs checking).</summary>
    private void UseRawFile(PackageFileSystem fs, bool check)
    {
        if (check)
        {
            var cache = (CacheFileSystem)fs;
            hashing ??= Task.Run(() => cache.HashMatches(Bundle));
            if (!hashing.IsCompleted)
            {
                return;
            }
            var matched = hashing.IsCompletedSuccessfully && FinishedTask.Result(hashing);
            if (hashing.IsFaulted)
            {
                Error = hashing.Exception!.InnerException!.Message;
                return;
            }
            hashing = null;
            if (!matched)
            {
                Repair("its SHA-256 does not match the manifest");
                return;
            }
            cache.MarkVerified(Bundle);
        }
        FilePath = fs.GetFilePath(Bundle);
    }

    private void StartOpening(PackageFileSystem fs, bool async, bool check)
    {
        if (!package.TryTakeOpeningSlot())
        {
            return;
        }
        expectedHash = check ? Bundle.FileHash : null;
        try
        {
            opening = fs.Open(Bundle, async, expectedHash);
        }
        catch (AssetBundleException e) when (e.FileHashMismatch)
        {
            package.ReleaseOpeningSlot();
            Repair(e.Message);
            return;
        }
        catch
        {
            package.ReleaseOpeningSlot();
            throw;
        }
        FilePath = fs.GetFilePath(Bundle);
        PollOpening();
    }

    /// <summary>
    /// A bundle whose patch built checked content while its sealed file is still being written: it is opened
    /// from that content (in memory, never from anything unchecked), its sealed assets marked as opened.
    /// </summary>
    private void OpenContent(CacheFileSystem cache, SealingFile content, bool async)
    {
        if (!package.TryTakeOpeningSlot())
        {
            return;
        }
        expectedHash = null;
        opening = async
            ? new BundleOpening(Bundle.FileName, AssetBundle.LoadOpenedAsync(content.Plain, Bundle.FileName, content.Opened), null, null)
            : new BundleOpening(Bundle.FileName, null, AssetBundle.LoadOpened(content.Plain, Bundle.FileName, content.Opened), null);
        FilePath = cache.GetFilePath(Bundle);
        PollOpening();
    }

    private void PollOpening()
    {
        var o = opening!;
        if (o.Bundle is not null)
        {
            if (!HashChecked(o.Bundle))
            {
                // HashChecked has already unloaded the bundle and called Repair; what remains is
                // the slot and the stream.
                Abandon(o);
                return;
            }
            Opened(o);
            return;
        }
        if (o.Request is { IsDone: false })
        {
            return;
        }
        var error = o.Request?.Error ?? $"bundle '{Bundle.BundleName}': the decryption service returned nothing";
        if (o.Request?.Bundle is { } loaded)
        {
            // Cleared before the check, so that after a refusal the next Step starts over with a
            // download instead of polling the old request.
            opening = null;
            package.ReleaseOpeningSlot();
            if (!HashChecked(loaded))
            {
                o.Stream?.Dispose();
                return;
            }
            AssetBundle = loaded;
            Stream = o.Stream;
            return;
        }
        opening = null;
        package.ReleaseOpeningSlot();
        o.Stream?.Dispose();
        // The causes are tried in order: a reported hash mismatch, a file found to differ, then
        // the fallback. A damaged file is thus replaced before the fallback could read it.
        if (o.Request?.Task.Exception?.InnerException is AssetBundleException { FileHashMismatch: true } mismatch)
        {
            Repair(mismatch.Message);
            return;
        }
        if (expectedHash is not null && FileDiffers())
        {
            // The service read the file without the hash and failed on what it found: the file is the cause.
            Repair($"its SHA-256 does not match the manifest ({error})");
            return;
        }
        // Tried once per loader. The base Open supplies a fallback for encrypted bundles, and it
        // runs synchronously after the slot was released.
        if (o.Fallback is not null && !fallbackTried)
        {
            fallbackTried = true;
            var result = o.Fallback();
            if (result.Result is not null)
            {
                if (!HashChecked(result.Result))
                {
                    result.ManagedStream?.Dispose();
                    return;
                }
                AssetBundle = result.Result;
                Stream = result.ManagedStream;
                return;
            }
            result.ManagedStream?.Dispose();
        }
        // Reports the first open's error, even when a fallback was tried and returned nothing.
        Error = error;
    }

    private void Abandon(BundleOpening o)
    {
        if (opening is not null)
        {
            opening = null;
            package.ReleaseOpeningSlot();
        }
        o.Stream?.Dispose();
    }

    private void Opened(BundleOpening o)
    {
        AssetBundle = o.Bundle;
        Stream = o.Stream;
        // LoadSync comes here with an opening that was never stored, so there may be no slot to
        // release.
        if (opening is not null)
        {
            opening = null;
            package.ReleaseOpeningSlot();
        }
    }

    public Stream? Stream { get; private set; }

    /// <summary>Unloads the bundle and everything loaded from it, and closes its stream.</summary>
    public void Unload()
    {
        download?.AbortInternal("bundle unloaded");
        if (opening is not null)
        {
            package.ReleaseOpeningSlot();
            var pending = opening.Request;
            var stream = opening.Stream;
            opening = null;
            // A running open is not cancelled. When it ends, its bundle is unloaded so that it
            // does not stay in memory without an owner, and only then is the stream closed, since
            // the open may still be reading it.
            pending?.Task.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    FinishedTask.Result(t).Unload(true);
                }
                stream?.Dispose();
            }, TaskScheduler.Default);
        }
        // Assets go before the stream is closed, because the bundle may read from that stream.
        // Both are set to null, so a second call finds nothing to unload.
        AssetBundle?.Unload(true);
        AssetBundle = null;
        Stream?.Dispose();
        Stream = null;
    }
}
