/*
 * Drives one load from request to result. OnStartInternal refuses a request that cannot be served
 * and acquires a loader for each bundle needed. OnUpdateInternal updates those loaders until they
 * are done, then takes the raw path or starts the read, which PollReading turns into Assets or an
 * error. RunSync pushes the same steps through on the calling thread. The loader list ties the
 * steps together: it holds the bundles until Release hands them back.
 */
namespace Engine.Packages;

/// <summary>The work behind a handle: hold the bundles, wait for them, then take the asset(s) or the raw path.</summary>
internal sealed class LoadOperation : PackageOperation
{
    private readonly LoadKind kind;
    private readonly Type wanted;
    /// <summary>
    /// Filled dependencies first, so the requested bundle is the last entry. A load that fails
    /// keeps its entries until Release.
    /// </summary>
    private readonly List<BundleLoader> loaders = [];
    /// <summary>
    /// Null until all loaders are done; once set, updates only poll this task.
    /// </summary>
    private Task<IReadOnlyList<BundleAsset>>? reading;
    private bool synchronous;

    public LoadOperation(ContentPackage package, AssetInfo info, LoadKind kind, Type wanted)
    {
        Package = package;
        Info = info;
        this.kind = kind;
        this.wanted = wanted;
    }

    public ContentPackage Package { get; }

    public AssetInfo Info { get; }

    public bool Released { get; private set; }

    public IReadOnlyList<BundleAsset> Assets { get; private set; } = [];

    public string? RawPath { get; private set; }

    private protected override void OnStartInternal()
    {
        if (Info.Asset is not { } asset)
        {
            Finish(false, Info.Error);
            return;
        }
        if (kind == LoadKind.RawFile && !asset.MainBundle.IsRaw)
        {
            Finish(false, $"'{Info.Location}' in package '{Package.Name}' is a bundle asset, not a raw file");
            return;
        }
        if (kind != LoadKind.RawFile && asset.MainBundle.IsRaw)
        {
            Finish(false, $"'{Info.Location}' in package '{Package.Name}' is a raw file; load it as one");
            return;
        }
        foreach (var bundle in Package.ActiveManifest!.GetBundleWithDependencies(asset.MainBundle))
        {
            loaders.Add(Package.Acquire(bundle));
        }
    }

    private protected override void OnUpdateInternal()
    {
        if (reading is not null)
        {
            PollReading();
            return;
        }
        var done = 0;
        foreach (var l in loaders)
        {
            l.Update();
            // One failed bundle, even a mere dependency, fails the whole load.
            if (l.Error is not null)
            {
                Finish(false, l.Error);
                return;
            }
            done += l.IsDone ? 1 : 0;
        }
        // Bundles fill the first 90 percent and the read takes the rest: two loaders at 1 and 0.5
        // give 0.75 * 0.9 = 0.675.
        Progress = loaders.Count == 0 ? 0 : loaders.Sum(l => l.Progress) / loaders.Count * 0.9f;
        if (done < loaders.Count)
        {
            return;
        }
        var main = loaders[^1];
        if (kind == LoadKind.RawFile)
        {
            RawPath = main.FilePath;
            Finish(true);
            return;
        }
        var bundle = main.AssetBundle!;
        var name = Info.Asset!.Name;
        // A missing asset throws inside the task, so PollReading reports it like any other read
        // error.
        IReadOnlyList<BundleAsset> Read() => kind == LoadKind.AllAssets
            ? bundle.LoadAllAssets()
            : [bundle.LoadAsset(name) ?? throw new AssetBundleException($"bundle '{bundle.Name}' holds no asset '{name}'")];
        // A synchronous load decodes here; an asynchronous one keeps decoding (PNG, JSON) off the main thread.
        reading = synchronous ? RunNow(Read) : Task.Run(Read);
        // A synchronous read has already completed here, so the load finishes within this same
        // update.
        PollReading();
    }

    private void PollReading()
    {
        if (!reading!.IsCompleted)
        {
            return;
        }
        if (!reading.IsCompletedSuccessfully)
        {
            // A cancelled task carries no exception, hence the fallback text below.
            var e = reading.Exception?.InnerException;
            Finish(false, e?.Message ?? "asset load cancelled");
            return;
        }
        var assets = FinishedTask.Result(reading);
        if (kind == LoadKind.Asset)
        {
            var asset = assets[0];
            // A sprite requested as a texture is swapped for its texture first, or the type check
            // below would refuse it.
            if (wanted == typeof(TextureAsset) && asset is SpriteAsset sprite)
            {
                asset = sprite.Texture;
            }
            if (!wanted.IsInstanceOfType(asset))
            {
                Finish(false, $"asset '{Info.Location}' of package '{Package.Name}' is a {asset.Type}, not a {wanted.Name}");
                return;
            }
            assets = [asset];
        }
        Assets = assets;
        Finish(true);
    }

    /// <summary>
    /// Runs the read in place but stores its result or exception in a task, so PollReading handles
    /// both modes alike. OutOfMemoryException still reaches the caller.
    /// </summary>
    private static Task<IReadOnlyList<BundleAsset>> RunNow(Func<IReadOnlyList<BundleAsset>> read)
    {
        try
        {
            return Task.FromResult(read());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Task.FromException<IReadOnlyList<BundleAsset>>(e);
        }
    }

    /// <summary>Completes the load on the calling thread: bundles from local files, then the asset.</summary>
    public void RunSync()
    {
        if (!IsStarted)
        {
            PackageSystem.StartInternal(this);
        }
        if (IsDone)
        {
            return;
        }
        // Must be set before the update below, which may start the read and then has to run it on
        // this thread.
        synchronous = true;
        foreach (var l in loaders)
        {
            l.LoadSync();
        }
        // A read already running on the pool is waited for, not repeated. The wait does not throw;
        // PollReading reports a failure.
        if (reading is { IsCompleted: false })
        {
            ((IAsyncResult)reading).AsyncWaitHandle.WaitOne();
        }
        UpdateInternal();
        PackageSystem.RunUntilDone(this);
    }

    public void Release()
    {
        // Keeps a loader from being returned to the package twice.
        if (Released)
        {
            return;
        }
        Released = true;
        AbortInternal($"load of '{Info.Location}' released before it finished");
        foreach (var l in loaders)
        {
            Package.Return(l);
        }
        loaders.Clear();
        Assets = [];
    }
}
