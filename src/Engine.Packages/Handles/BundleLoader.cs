namespace Engine.Packages;

/// <summary>
/// One bundle of a package while someone holds it: downloads it on demand when it is not local yet, opens it
/// (through the decryption service when stored encrypted), and counts the handles that use it.
/// </summary>
internal sealed class BundleLoader
{
    private readonly ContentPackage package;
    private PackageDownloader? download;
    private BundleOpening? opening;
    private bool fallbackTried;
    private Task? unpacking;

    public BundleLoader(ContentPackage package, PackageBundle bundle)
    {
        this.package = package;
        Bundle = bundle;
    }

    public PackageBundle Bundle { get; }

    public int RefCount { get; set; }

    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Local file path once present (raw files are used by path).</summary>
    public string? FilePath { get; private set; }

    public string? Error { get; private set; }

    public bool IsDone => AssetBundle is not null || (Bundle.IsRaw && FilePath is not null) || Error is not null;

    public bool IsOpening => opening is not null;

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
            if (fs is null || !fs.Exists(Bundle) || fs is CacheFileSystem c && !c.VerifySize(Bundle))
            {
                Error = $"bundle '{Bundle.BundleName}' ({Bundle.FileName}) of package '{package.Name}' is not downloaded";
                return;
            }
            FilePath = fs.GetFilePath(Bundle);
            if (Bundle.IsRaw)
            {
                return;
            }
            Opened(fs.Open(Bundle, async: false));
        }
        catch (Exception e) when (e is PackageException or AssetBundleException or IOException or UnauthorizedAccessException or AggregateException)
        {
            Error = e is AggregateException a ? a.InnerException?.Message ?? a.Message : e.Message;
        }
    }

    private void Step(bool async)
    {
        if (download is not null)
        {
            download.UpdateInternal();
            if (!download.IsDone)
            {
                return;
            }
            if (download.Status == OperationStatus.Failed)
            {
                Error = download.Error;
                return;
            }
            download = null;
        }
        if (opening is not null)
        {
            PollOpening();
            return;
        }
        if (unpacking is { IsCompleted: false })
        {
            return;
        }
        if (unpacking is { IsFaulted: true } failed)
        {
            Error = failed.Exception!.InnerException!.Message;
            return;
        }
        var fs = package.FileSystemOf(Bundle);
        if (fs is null)
        {
            Error = $"bundle '{Bundle.BundleName}' is in no file system of package '{package.Name}'";
            return;
        }
        if (!fs.Exists(Bundle) || fs is CacheFileSystem c && !c.VerifySize(Bundle))
        {
            if (fs is CacheFileSystem cache)
            {
                if (package.ShippedPath(Bundle) is { } shipped && unpacking is null)
                {
                    var source = shipped;
                    unpacking = Task.Run(() => cache.Unpack(Bundle, source));
                    return;
                }
                download = new PackageDownloader(package.Name, cache, [Bundle], 1, 1);
                download.StartInternal();
                return;
            }
            Error = $"bundle '{Bundle.BundleName}' ({Bundle.FileName}) of package '{package.Name}' is missing from {fs.Root}";
            return;
        }
        FilePath = fs.GetFilePath(Bundle);
        if (Bundle.IsRaw)
        {
            return;
        }
        if (!package.TryTakeOpeningSlot())
        {
            return;
        }
        opening = fs.Open(Bundle, async);
        PollOpening();
    }

    private void PollOpening()
    {
        var o = opening!;
        if (o.Bundle is not null)
        {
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
            AssetBundle = loaded;
            Stream = o.Stream;
            opening = null;
            package.ReleaseOpeningSlot();
            return;
        }
        opening = null;
        package.ReleaseOpeningSlot();
        o.Stream?.Dispose();
        if (o.Fallback is not null && !fallbackTried)
        {
            fallbackTried = true;
            var result = o.Fallback();
            if (result.Result is not null)
            {
                AssetBundle = result.Result;
                Stream = result.ManagedStream;
                return;
            }
            result.ManagedStream?.Dispose();
        }
        Error = error;
    }

    private void Opened(BundleOpening o)
    {
        AssetBundle = o.Bundle;
        Stream = o.Stream;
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
            pending?.Task.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    FinishedTask.Result(t).Unload(true);
                }
                stream?.Dispose();
            }, TaskScheduler.Default);
        }
        AssetBundle?.Unload(true);
        AssetBundle = null;
        Stream?.Dispose();
        Stream = null;
    }
}
