/*
 * Holds the state of one content package and starts the operations that change it. InitializeAsync
 * must succeed first, which delivers the file systems through Initialized; a manifest then arrives
 * through Activate, and only after that can locations be resolved and downloaders be built. Loads
 * pass through StartLoad, which wraps them in a LoadOperation, while bundles are shared through
 * reference-counted loaders taken with Acquire and given back with Return. A loader at zero
 * references stays loaded until UnloadUnusedBundles or DestroyNow removes it. DestroyNow puts the
 * package back into a state from which it can be initialised again.
 */
namespace Engine.Packages;

/// <summary>
/// One package by name: its play mode and file systems, its active manifest, the bundles its handles hold,
/// and every operation on it. Main thread only; operations complete through the scheduler.
/// </summary>
public sealed class ContentPackage
{
    /// <summary>
    /// Loaders by stored bundle file name, compared ordinally. An entry may have no references left
    /// and still be loaded.
    /// </summary>
    private readonly Dictionary<string, BundleLoader> loaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Loads that have not completed yet: StartLoad adds them and their Completed event takes them
    /// out.
    /// </summary>
    private readonly List<LoadOperation> handles = [];
    /// <summary>
    /// Bundle openings now in progress, kept between 0 and maxOpening by TryTakeOpeningSlot and
    /// ReleaseOpeningSlot.
    /// </summary>
    private int openingSlots;
    private int maxOpening = int.MaxValue;

    internal ContentPackage(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// Runs from None to Processing and then to Succeeded or Failed; only DestroyNow sets it back
    /// to None.
    /// </summary>
    public OperationStatus InitializeStatus { get; private set; } = OperationStatus.None;

    public PlayMode? PlayMode { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The manifest loads and downloads use; null until a manifest update succeeded.</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    /// <summary>The download cache (host mode); null in the other modes.</summary>
    public CacheFileSystem? CacheFileSystem => Cache;

    public PackageFileSystem? BuiltinFileSystem => Builtin;

    internal PackageFileSystem? Builtin { get; private set; }

    internal CacheFileSystem? Cache { get; private set; }

    internal EditorFileSystem? Editor { get; private set; }

    /// <summary>Bundles currently loaded or loading, for diagnostics and tests.</summary>
    public int LoadedBundleCount => loaders.Count;

    /// <summary>
    /// Throws while the package is initialising or initialised, and also after a failed attempt:
    /// the status then stays Failed, so the package has to be destroyed before another try.
    /// </summary>
    public InitializationOperation InitializeAsync(PlayModeParameters parameters)
    {
        if (InitializeStatus != OperationStatus.None && !IsDestroyed)
        {
            throw new InvalidOperationException($"package '{Name}' is already initialised; destroy it first");
        }
        IsDestroyed = false;
        InitializeStatus = OperationStatus.Processing;
        var op = new InitializationOperation(this, parameters);
        // Only failure is handled here, because Initialized records success. The handler is
        // attached before the start so that no completion can be missed.
        op.Completed += o =>
        {
            if (o.Status == OperationStatus.Failed)
            {
                InitializeStatus = OperationStatus.Failed;
            }
        };
        PackageSystem.StartInternal(op);
        return op;
    }

    /// <summary>
    /// Takes the result of a successful initialisation. The status is set last, once the file
    /// systems and limits that it vouches for are in place.
    /// </summary>
    internal void Initialized(PlayModeParameters parameters, PackageFileSystem? builtin, CacheFileSystem? cache, EditorFileSystem? editor)
    {
        Builtin = builtin;
        Cache = cache;
        Editor = editor;
        PlayMode = parameters.Mode;
        // At least one slot must exist: with a limit of 0 or less, TryTakeOpeningSlot would refuse
        // each request and no bundle could open.
        maxOpening = Math.Max(1, parameters.BundleLoadingMaxConcurrency);
        InitializeStatus = OperationStatus.Succeeded;
    }

    /// <summary>
    /// Guard for work that needs the file systems; it also throws while initialisation is still
    /// running or after it failed.
    /// </summary>
    internal void RequireInitialized()
    {
        if (InitializeStatus != OperationStatus.Succeeded || IsDestroyed)
        {
            throw new PackageException($"package '{Name}' is not initialised");
        }
    }

    /// <summary>The remote version text, with a time tick against caches; each CDN root has <paramref name="timeoutSeconds"/> to answer.</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeoutSeconds = 60)
    {
        var op = new RequestPackageVersionOperation(this, appendTimeTicks, timeoutSeconds);
        PackageSystem.StartInternal(op);
        return op;
    }

    /// <summary>
    /// Passes false for the rollback permission, so a caller has to ask for it explicitly through
    /// the longer overload.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, int timeoutSeconds = 60) =>
        UpdatePackageManifestAsync(packageVersion, timeoutSeconds, false);

    /// <param name="allowRollback">
    /// The caller relays the version server, which may roll a release back: a version lower than the one in use
    /// is taken, and becomes the floor, when the team's signed rollback mark for it is on the CDN
    /// (<see cref="RollbackMark"/>). Versions from the CDN's own version file never get this.
    /// </param>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, int timeoutSeconds, bool allowRollback)
    {
        var op = new UpdatePackageManifestOperation(this, packageVersion, timeoutSeconds, allowRollback);
        PackageSystem.StartInternal(op);
        return op;
    }

    public PreDownloadContentOperation PreDownloadContentAsync(string packageVersion, int timeoutSeconds = 60)
    {
        var op = new PreDownloadContentOperation(this, packageVersion, timeoutSeconds);
        PackageSystem.StartInternal(op);
        return op;
    }

    /// <summary>
    /// Replaces the manifest for later lookups and leaves the loaders alone, so bundles already
    /// loaded stay in use across the switch.
    /// </summary>
    internal void Activate(PackageManifest manifest) => ActiveManifest = manifest;

    /// <summary>The active manifest's version; "" before the first manifest update.</summary>
    public string GetPackageVersion() => ActiveManifest?.PackageVersion ?? "";

    /// <summary>
    /// RequireManifest runs before the initialisation check in CreateDownloaderFor, so a package
    /// without a manifest throws InvalidOperationException here rather than PackageException.
    /// </summary>
    public PackageDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain) =>
        CreateDownloaderFor(RequireManifest(), null, downloadingMaxNumber, failedTryAgain);

    public PackageDownloader CreateResourceDownloader(string tag, int downloadingMaxNumber, int failedTryAgain) =>
        CreateDownloaderFor(RequireManifest(), [tag], downloadingMaxNumber, failedTryAgain);

    /// <summary>Missing files carrying any of the tags (and the bundles they depend on).</summary>
    public PackageDownloader CreateResourceDownloader(string[] tags, int downloadingMaxNumber, int failedTryAgain) =>
        CreateDownloaderFor(RequireManifest(), tags, downloadingMaxNumber, failedTryAgain);

    /// <summary>
    /// Builds a downloader for the files that the given manifest needs and this machine lacks; the
    /// manifest need not be the active one. Null tags mean all bundles. The list is fixed at
    /// creation, so files that reach or leave the cache later do not change it.
    /// </summary>
    internal PackageDownloader CreateDownloaderFor(PackageManifest manifest, string[]? tags, int downloadingMaxNumber, int failedTryAgain)
    {
        RequireInitialized();
        IEnumerable<PackageBundle> chosen = manifest.Bundles;
        if (tags is not null)
        {
            var set = tags.ToHashSet(StringComparer.Ordinal);
            // Two tagged bundles may share a dependency, so duplicates are dropped after the
            // dependencies are added.
            chosen = manifest.Bundles.Where(b => b.HasAnyTag(set)).SelectMany(manifest.GetBundleWithDependencies).Distinct();
        }
        // Adding dependencies mixes up the order, so the tagged list is sorted by index again; the
        // untagged one is already in manifest order.
        var missing = Cache is null ? [] : tags is null ? chosen.Where(NeedsDownload).ToArray() : chosen.Where(NeedsDownload).OrderBy(b => b.Index).ToArray();
        // Without a cache there is nowhere to download to, so the caller gets a downloader with an
        // empty list instead of null or an exception.
        return Cache is null
            ? new PackageDownloader(Name, new CacheFileSystem(), [], downloadingMaxNumber, failedTryAgain)
            : new PackageDownloader(Name, Cache, missing, downloadingMaxNumber, failedTryAgain);
    }

    /// <summary>
    /// False whenever an editor file system is set, the bundle ships with the built-in files, or
    /// there is no cache; otherwise the cache decides.
    /// </summary>
    private bool NeedsDownload(PackageBundle bundle) =>
        Editor is null && !(Builtin?.Exists(bundle) ?? false) && (Cache?.NeedDownload(bundle) ?? false);

    public ClearCacheFilesOperation ClearCacheFilesAsync(CacheClearMode mode)
    {
        var op = new ClearCacheFilesOperation(this, mode);
        PackageSystem.StartInternal(op);
        return op;
    }

    public UnloadUnusedAssetsOperation UnloadUnusedAssetsAsync(int loopCount = 10)
    {
        var op = new UnloadUnusedAssetsOperation(this, loopCount);
        PackageSystem.StartInternal(op);
        return op;
    }

    public DestroyOperation DestroyAsync()
    {
        var op = new DestroyOperation(this);
        PackageSystem.StartInternal(op);
        return op;
    }

    /// <summary>
    /// Tears everything down at once, whatever the reference counts say. Pending loads are released
    /// before the loaders are unloaded, and the status returns to None so that InitializeAsync
    /// accepts the package again.
    /// </summary>
    internal void DestroyNow()
    {
        // Iterates over a copy, because a load that completes during its release removes itself
        // from the list.
        foreach (var h in handles.ToArray())
        {
            h.Release();
        }
        handles.Clear();
        foreach (var l in loaders.Values)
        {
            l.Unload();
        }
        loaders.Clear();
        openingSlots = 0;
        ActiveManifest = null;
        Builtin = null;
        Cache = null;
        Editor = null;
        PlayMode = null;
        IsDestroyed = true;
        InitializeStatus = OperationStatus.None;
    }

    /// <summary>
    /// Does not throw for a missing manifest or an unknown location: the result carries no asset
    /// and an error text, which is how StartLoad passes such failures on to its operation.
    /// </summary>
    public AssetInfo GetAssetInfo(string location)
    {
        if (ActiveManifest is not { } manifest)
        {
            return new AssetInfo(Name, location, null, $"package '{Name}' has no active manifest");
        }
        var asset = manifest.FindAsset(location);
        return new AssetInfo(Name, location, asset, asset is null ? $"package '{Name}' has no asset at '{location}'" : "");
    }

    public IReadOnlyList<AssetInfo> GetAssetInfos(string tag) => GetAssetInfos([tag]);

    /// <summary>
    /// Gives an empty list when there is no active manifest, which looks the same as tags that
    /// match nothing.
    /// </summary>
    public IReadOnlyList<AssetInfo> GetAssetInfos(string[] tags) =>
        ActiveManifest?.GetAssetsByTags(tags.ToHashSet(StringComparer.Ordinal)).Select(a => new AssetInfo(Name, a.Address, a, "")).ToArray() ?? [];

    public bool CheckLocationValid(string location) => ActiveManifest?.FindAsset(location) is not null;

    /// <summary>Whether the asset's bundle, or one it depends on, still has to be downloaded.</summary>
    public bool IsNeedDownloadFromRemote(string location)
    {
        // An unknown location also answers false, so false alone does not prove that the asset can
        // be loaded; CheckLocationValid tells the two apart.
        if (ActiveManifest?.FindAsset(location) is not { } asset)
        {
            return false;
        }
        return ActiveManifest.GetBundleWithDependencies(asset.MainBundle).Any(NeedsDownload);
    }

    public AssetHandle LoadAssetAsync(string location, uint priority = 0) => new(StartLoad(location, LoadKind.Asset, typeof(BundleAsset), priority));

    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0)
        where T : BundleAsset => new(StartLoad(location, LoadKind.Asset, typeof(T), priority));

    public AssetHandle LoadAssetSync(string location) => Sync(LoadAssetAsync(location));

    public AssetHandle LoadAssetSync<T>(string location)
        where T : BundleAsset => Sync(LoadAssetAsync<T>(location));

    public AllAssetsHandle LoadAllAssetsAsync(string location, uint priority = 0) => new(StartLoad(location, LoadKind.AllAssets, typeof(BundleAsset), priority));

    public AllAssetsHandle LoadAllAssetsSync(string location) => Sync(LoadAllAssetsAsync(location));

    public RawFileHandle LoadRawFileAsync(string location, uint priority = 0) => new(StartLoad(location, LoadKind.RawFile, typeof(BundleAsset), priority));

    public RawFileHandle LoadRawFileSync(string location) => Sync(LoadRawFileAsync(location));

    /// <summary>
    /// The synchronous loads take the same path as the asynchronous ones and then wait on the
    /// handle, so both share lookup and error reporting.
    /// </summary>
    private static T Sync<T>(T handle)
        where T : HandleBase
    {
        handle.WaitForAsyncComplete();
        return handle;
    }

    /// <summary>
    /// Common entry of all loads. A package that is not ready does not throw here: the operation is
    /// still created and started, with an AssetInfo that carries the error.
    /// </summary>
    private LoadOperation StartLoad(string location, LoadKind kind, Type wanted, uint priority)
    {
        var info = InitializeStatus == OperationStatus.Succeeded && !IsDestroyed
            ? GetAssetInfo(location)
            : new AssetInfo(Name, location, null, $"package '{Name}' is not initialised");
        var op = new LoadOperation(this, info, kind, wanted) { Priority = priority };
        // The load is listed and its removal hooked up before it starts; the other way round, a
        // load that finished at once could stay in the list.
        handles.Add(op);
        op.Completed += _ => handles.Remove(op);
        PackageSystem.StartInternal(op);
        return op;
    }

    /// <summary>
    /// Chooses where a bundle is read from: the editor file system wins over all, then the built-in
    /// files if the bundle belongs to them, then the cache. The result is null when the choice
    /// falls to a cache that does not exist.
    /// </summary>
    internal PackageFileSystem? FileSystemOf(PackageBundle bundle)
    {
        if (Editor is not null)
        {
            return Editor;
        }
        if (Builtin is { } builtin && builtin.Belongs(bundle))
        {
            // A shipped file its file system wants unpacked is used from the cache, copied there on first use.
            return builtin is BuiltinFileSystem { } b && Cache is not null && b.IsUnpackBundleFile(bundle) ? Cache : builtin;
        }
        return Cache;
    }

    /// <summary>The shipped copy of a bundle when there is one.</summary>
    internal string? ShippedPath(PackageBundle bundle) =>
        Builtin is { } builtin && builtin.Exists(bundle) ? builtin.GetFilePath(bundle) : null;

    /// <summary>
    /// Hands out the shared loader for a bundle and adds one reference, which the caller gives back
    /// through Return. A failed loader is replaced only when nobody holds it; while it is held,
    /// further callers receive the same failed one.
    /// </summary>
    internal BundleLoader Acquire(PackageBundle bundle)
    {
        // Keyed by stored file name: the same content is one loaded bundle across manifest versions.
        if (!loaders.TryGetValue(bundle.FileName, out var loader) || loader.Error is not null && loader.RefCount == 0)
        {
            loader?.Unload();
            loader = new BundleLoader(this, bundle);
            loaders[bundle.FileName] = loader;
        }
        loader.RefCount++;
        return loader;
    }

    /// <summary>
    /// Dropping to zero does not unload: a bundle acquired twice and returned twice stays in
    /// memory, and a new Acquire before the next clean-up reuses it.
    /// </summary>
    internal void Return(BundleLoader loader) => loader.RefCount = Math.Max(0, loader.RefCount - 1);

    /// <summary>
    /// Does not wait. On false the caller holds no slot and has to ask again later; on true it owes
    /// one ReleaseOpeningSlot.
    /// </summary>
    internal bool TryTakeOpeningSlot()
    {
        if (openingSlots >= maxOpening)
        {
            return false;
        }
        openingSlots++;
        return true;
    }

    /// <summary>
    /// DestroyNow resets the count, so a release that comes after it must not push the count below
    /// zero.
    /// </summary>
    internal void ReleaseOpeningSlot() => openingSlots = Math.Max(0, openingSlots - 1);

    /// <summary>Unloads every bundle no handle holds; returns how many.</summary>
    internal int UnloadUnusedBundles()
    {
        // The snapshot fixes the set before entries are removed. A loader whose count falls to
        // zero during this pass is not in it and waits for the next call.
        var unused = loaders.Where(p => p.Value.RefCount == 0).ToArray();
        foreach (var (fileName, loader) in unused)
        {
            loader.Unload();
            loaders.Remove(fileName);
        }
        return unused.Length;
    }

    private PackageManifest RequireManifest() =>
        ActiveManifest ?? throw new InvalidOperationException($"package '{Name}' has no active manifest; update it first");
}
