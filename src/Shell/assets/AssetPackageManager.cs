/*
 * Brings the Init, Art, Data and Raw packages up and drives them through a session. Initialize
 * creates the last three and makes Art the default that the asset cache loads from;
 * GetPackageVersion then asks for their versions, UpdateVersion fetches the matching manifests,
 * and CreateDownload with StartDownloader fetches files. Where the three are handled together they
 * go in the order Art, Data, Raw, and results are matched by that index. Data loads bypass the
 * cache and release their handle after the callback. State holds the settings, the cache and the
 * once-a-second release pass, which it stops before the package system is destroyed.
 */
using System.ComponentModel;
using System.Globalization;
using Engine;
using Engine.Packages;
using Formats.Codecs;
using Game.Logic;
using R3;

namespace Game.Asset;

/// <summary>
/// The shell's one entry to the package system: which packages exist and how each is initialised, the
/// version request and manifest update of all content packages together, the downloaders, cache cleaning,
/// small loads from the data package and raw-file lookups. Main thread only.
/// </summary>
[Description("Static, main thread. Loads complete in a later frame through their callback (nil on failure, logged); holdTime keeps an unreferenced asset cached that many seconds; downloads report progress and end in exactly one of success or failure.")]
public static partial class AssetPackageManager
{
    /// <summary>
    /// Applied by InitFirstPackage; Initialize on its own leaves the package system's time slice as
    /// it is.
    /// </summary>
    private const int OperationTimeSliceMs = 100;
    private const int BundleLoadingMaxConcurrency = 10;
    /// <summary>
    /// Limits Art's cache file system. It is separate from downloadingMaxNum, which is handed to
    /// the downloaders.
    /// </summary>
    private const int ArtDownloadMaxConcurrency = 4;
    private const int ArtDownloadMaxRequestPerFrame = 4;
    private const int UnloadLoops = 10;
    /// <summary>
    /// CreateDownload asks for art by this tag alone, so art without it is left for a later
    /// downloader.
    /// </summary>
    private const string FirstTag = "first";

    /// <summary>True once <see cref="Initialize"/> created the content packages.</summary>
    public static bool IsInitialized => PackageSystem.IsInitialized && PackageSystem.ContainsPackage(PackageNameType.Art);

    /// <summary>Where editor simulation reads loose content from; only used inside the editor.</summary>

    /// <summary>The package system's whole setup, replacing the one made from the application's folders and build settings (tests).</summary>

    /// <summary>Folder of the built-in package copies when they are not the application's own (the demo packs them into its data folder).</summary>

    public static void InitFirstPackage(bool editorRes, bool simulateBuild, string? remoteUrl1, string? remoteUrl2, Action<ContentPackage> callback)
    {
        // The system must stand before a package can be looked up or created. The callback below
        // runs on completion whatever the outcome, so the receiver has to check the package's
        // InitializeStatus.
        InitializeSystem();
        PackageSystem.SetOperationTimeSlice(OperationTimeSliceMs);
        var package = PackageSystem.TryGetPackage(PackageNameType.Init) ?? PackageSystem.CreatePackage(PackageNameType.Init);
        // The editorRes flag counts only inside the editor, while a development run reads the
        // loose folder whatever the flag says.
        PlayModeParameters parameters = (editorRes && Application.IsEditor) || DevelopmentMode.IsOn
            ? EditorParameters(PackageNameType.Init)
            : new HostPlayModeParameters
            {
                BundleLoadingMaxConcurrency = BundleLoadingMaxConcurrency,
                CacheFileSystemParameters = FileSystemParameters.CreateCacheFileSystemParameters(Remote(remoteUrl1, remoteUrl2, PackageNameType.Init), new SchemeDecryption()),
            };
        package.InitializeAsync(parameters).Completed += _ => callback(package);
    }

    /// <summary>
    /// Replaces the given package with one of the same name that reads only the built-in copies.
    /// The callback receives the new object; the one passed in is destroyed and must not be used
    /// again.
    /// </summary>
    public static void InitFirestPackageOffline(ContentPackage initPack, string? url1, string? url2, Action<ContentPackage> callback)
    {
        initPack.DestroyAsync().Completed += _ =>
        {
            // The old package leaves the registry only after its destruction has ended, and before
            // CreatePackage takes the same name again.
            PackageSystem.RemovePackage(initPack);
            var package = PackageSystem.CreatePackage(initPack.Name);
            package.InitializeAsync(new OfflinePlayModeParameters
            {
                BuiltinFileSystemParameters = FileSystemParameters.CreateBuiltinFileSystemParameters(new SchemeDecryption()),
            }).Completed += _ => callback(package);
        };
    }

    /// <summary>
    /// Starts the three initialisations together and returns without waiting; WhenAll joins them
    /// into one success or failure report. Packages that already exist are reused.
    /// </summary>
    public static void Initialize(bool editorRes, bool simulateBuild, string? remoteUrl1, string? remoteUrl2,
        Action? callback, Action<string>? failCallback, Action<float>? progressCallback)
    {
        remoteUrl = remoteUrl1 ?? "";
        InitializeSystem();
        EngineLog.Info("初始化资源包，地址：" + remoteUrl1);
        var art = GetOrCreate(PackageNameType.Art);
        var data = GetOrCreate(PackageNameType.Data);
        var raw = GetOrCreate(PackageNameType.Raw);
        // Cached loads pass an address without a package name, so they depend on this default;
        // without one, DefaultPackage in the cache part throws.
        PackageSystem.SetDefaultPackage(art);

        // Art and Raw are decided by the same condition below; Data has its own, further down.
        InitializationOperation artOp, rawOp;
        // A development run reads every package from the content folder; nothing is downloaded.
        if ((editorRes && Application.IsEditor) || DevelopmentMode.IsOn)
        {
            artOp = art.InitializeAsync(EditorParameters(PackageNameType.Art));
            rawOp = raw.InitializeAsync(EditorParameters(PackageNameType.Raw));
        }
        else
        {
            // One decryption service per initialisation, shared by the built-in copies and the caches; each bundle
            // opens by the scheme its manifest records.
            var decryption = new SchemeDecryption();
            // Art alone sets download limits and a watchdog time, the latter from the
            // downloadtimeout setting.
            artOp = art.InitializeAsync(new HostPlayModeParameters
            {
                BundleLoadingMaxConcurrency = BundleLoadingMaxConcurrency,
                BuiltinFileSystemParameters = CustomBuiltinFileSystem.CreateCustomBuiltinFileSystemParameters(decryption, null),
                CacheFileSystemParameters = FileSystemParameters.CreateCacheFileSystemParameters(Remote(remoteUrl1, remoteUrl2, PackageNameType.Art), decryption)
                    .AddParameter(FileSystemParameterNames.InstallClearMode, InstallClearMode.None)
                    .AddParameter(FileSystemParameterNames.DownloadMaxConcurrency, ArtDownloadMaxConcurrency)
                    .AddParameter(FileSystemParameterNames.DownloadMaxRequestPerFrame, ArtDownloadMaxRequestPerFrame)
                    .AddParameter(FileSystemParameterNames.DownloadWatchDogTime, downloadtimeout),
            });
            // Raw files are handed out as local paths by GetRawAssetPath, and this is the one
            // package that asks its cache to append file extensions.
            rawOp = raw.InitializeAsync(new HostPlayModeParameters
            {
                BundleLoadingMaxConcurrency = BundleLoadingMaxConcurrency,
                BuiltinFileSystemParameters = CustomBuiltinFileSystem.CreateCustomBuiltinFileSystemParameters(decryption, null),
                CacheFileSystemParameters = FileSystemParameters.CreateCacheFileSystemParameters(Remote(remoteUrl1, remoteUrl2, PackageNameType.Raw), decryption)
                    .AddParameter(FileSystemParameterNames.AppendFileExtension, true),
            });
        }
        // Data ignores editorRes: in the editor without a development run, Art and Raw read the
        // editor folder while Data still initialises in host mode with a remote cache and no
        // built-in copies.
        var dataOp = DevelopmentMode.IsOn
            ? data.InitializeAsync(EditorParameters(PackageNameType.Data))
            : data.InitializeAsync(new HostPlayModeParameters
            {
                BundleLoadingMaxConcurrency = BundleLoadingMaxConcurrency,
                CacheFileSystemParameters = FileSystemParameters.CreateCacheFileSystemParameters(Remote(remoteUrl1, remoteUrl2, PackageNameType.Data), new SchemeDecryption()),
            });

        AsyncOperationExtensions.WhenAll([artOp, dataOp, rawOp],
            () =>
            {
                EngineLog.Info("AssetPackageManager Initialize Complete");
                callback?.Invoke();
            },
            e => failCallback?.Invoke(e));

        // Needs no finished package, since the pass only walks the cache, and finds nothing to do
        // while that is empty.
        StartReleasePass();

        if (progressCallback is not null)
        {
            // Declared before it is assigned because the lambda disposes the very subscription
            // that is being created.
            IDisposable? watch = null;
            watch = Observable.EveryUpdate(FrameProvider).Subscribe(_ =>
            {
                // The value is Art's progress alone. The final value is reported before the watch
                // ends, and Data or Raw may still be running then, so completion must be taken
                // from callback.
                progressCallback(artOp.Progress);
                if (artOp.IsDone)
                {
                    watch?.Dispose();
                }
            });
        }
    }

    public static void GetPackageVersion(Action<long, long, long> successCallback, Action<string> failCallback)
    {
        // ToArray starts each request exactly once. Left lazy, the query would send new requests
        // on every enumeration, and the success lambda would read other operations than the ones
        // awaited.
        var ops = ContentPackages().Select(p => p.RequestPackageVersionAsync(true, ShellSettings.Limits.VersionRequestSecondsPerRoot)).ToArray();
        AsyncOperationExtensions.WhenAll(ops,
            () => successCallback(ParseVersionNumber(ops[0]), ParseVersionNumber(ops[1]), ParseVersionNumber(ops[2])),
            e =>
            {
                EngineLog.Error("AssetPackageManager Initialize Failed : " + e);
                failCallback(e);
            });
    }

    /// <summary>Version of the package's active manifest as a number; 0 when there is none or it is not a number.</summary>
    public static long GetPackageVersion(string pkgName) =>
        PackageSystem.IsInitialized && PackageSystem.TryGetPackage(pkgName) is { } package ? ParseVersion(package.GetPackageVersion()) : 0;

    /// <summary>
    /// Zero and "Simulate" are a pair: ParseVersion turns that text back into 0, so a simulated
    /// version survives the way from GetPackageVersion to UpdateVersion. 1234 simply becomes
    /// "1234".
    /// </summary>
    public static string GetVersionStr(long version) => version == 0 ? "Simulate" : version.ToString(CultureInfo.InvariantCulture);

    public static long ParseVersionNumber(RequestPackageVersionOperation operation) => ParseVersion(operation.PackageVersion);

    /// <summary>
    /// Passes false for fromVersionServer, so callers of this overload cannot make a device follow
    /// a rollback.
    /// </summary>
    public static void UpdateVersion(long artVersion, long dataVersion, long rawVersion, Action successCallback, Action<string> failCallback) =>
        UpdateVersion(artVersion, dataVersion, rawVersion, false, successCallback, failCallback);

    /// <param name="fromVersionServer">
    /// The versions are the version server's word: a lower one than the device holds is followed only when the
    /// team marked it, signed, as a rollback target (`packer rollback`). Versions read from the CDN never go back.
    /// </param>
    internal static void UpdateVersion(long artVersion, long dataVersion, long rawVersion, bool fromVersionServer, Action successCallback, Action<string> failCallback)
    {
        // Must keep the order of ContentPackages, since the index pairs them: versions 12, 0 and 7
        // request "12" for Art, "Simulate" for Data and "7" for Raw.
        var versions = new[] { artVersion, dataVersion, rawVersion };
        var ops = ContentPackages().Select((p, i) => p.UpdatePackageManifestAsync(GetVersionStr(versions[i]), ShellSettings.Limits.ManifestRequestSecondsPerRoot, fromVersionServer)).ToArray();
        AsyncOperationExtensions.WhenAll(ops,
            () =>
            {
                EngineLog.Info("更新版本清单成功！");
                successCallback();
            },
            e =>
            {
                EngineLog.Error("更新版本清单失败！" + e);
                failCallback(e);
            });
    }

    /// <summary>The start-up pair: art files tagged "first", and every missing data file.</summary>
    public static (PackageDownloader Art, PackageDownloader Data) CreateDownload() =>
        (CreateDownloaderByTag(FirstTag, downloadingMaxNum, failedTryAgain, PackageNameType.Art),
         CreateDownloader(PackageNameType.Data, null, downloadingMaxNum, failedTryAgain));

    /// <summary>
    /// Null tags select the overload without a tag filter; an empty array is not null and still
    /// goes to the tag overload. The two number parameters hide the settings of the same name, so
    /// the caller's values are the ones used.
    /// </summary>
    public static PackageDownloader CreateDownloader(string packageName, string[]? tags, int downloadingMaxNum, int failedTryAgain)
    {
        var package = PackageSystem.GetPackage(packageName);
        return tags is null
            ? package.CreateResourceDownloader(downloadingMaxNum, failedTryAgain)
            : package.CreateResourceDownloader(tags, downloadingMaxNum, failedTryAgain);
    }

    public static PackageDownloader CreateDonwloader(int downloadingMaxNum, int failedTryAgain) =>
        CreateDownloader(PackageNameType.Art, null, downloadingMaxNum, failedTryAgain);

    public static PackageDownloader CreateDownloaderByTag(string tag, int downloadingMaxNum, int failedTryAgain, string? packName) =>
        CreateDownloader(OrArt(packName), [tag], downloadingMaxNum, failedTryAgain);

    public static PackageDownloader CreateDonwloaderByTags(string[] tags, int downloadingMaxNum, int failedTryAgain, string? packName) =>
        CreateDownloader(OrArt(packName), tags, downloadingMaxNum, failedTryAgain);

    public static void StartDownloader(PackageDownloader downloader, Action<DownloadUpdateData>? processCallback, Action? successCallback, Action<string>? failCallback)
    {
        // With nothing to fetch, success is reported inside this call and the download never
        // begins, so the caller's state must be ready before it calls.
        if (downloader.TotalDownloadCount == 0)
        {
            successCallback?.Invoke();
            return;
        }
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "开始下载包 {0} 数量 ：{1}", downloader.PackageName, downloader.TotalDownloadCount));
        // Logs single files only; the overall failure reaches failCallback through Completed. Both
        // handlers are set before BeginDownload so that early events are not missed.
        downloader.DownloadErrorCallback = e => EngineLog.Error("Download file " + e.FileName + " error : " + e.ErrorInfo);
        downloader.DownloadUpdateCallback = processCallback;
        downloader.BeginDownload();
        downloader.Completed += op =>
        {
            if (op.Status == OperationStatus.Succeeded)
            {
                successCallback?.Invoke();
            }
            else
            {
                failCallback?.Invoke(op.Error);
            }
        };
    }

    public static void CleanUnusedAssets(Action<float>? progressCallback, Action? finishCallback)
    {
        var packages = ContentPackages();
        // Two clears for each of three packages make six operations, all started here and awaited
        // together.
        var ops = packages.Select(p => p.ClearCacheFilesAsync(CacheClearMode.ClearUnusedBundleFiles))
            .Concat(packages.Select(p => p.ClearCacheFilesAsync(CacheClearMode.ClearUnusedManifestFiles)))
            .ToArray();
        AsyncOperationExtensions.WhenAll(ops, () => finishCallback?.Invoke(), e =>
        {
            EngineLog.Error("AssetPackageManager Clean Unused Failed : " + e);
            // Failure also finishes, so a flow waiting on the cleaning goes on; the caller learns
            // of the error only from the log.
            finishCallback?.Invoke();
        });
    }

    /// <summary>
    /// Clears all bundle and manifest files of the three packages, not just the unused ones. As in
    /// CleanUnusedAssets, finishCallback runs after success and failure alike.
    /// </summary>
    public static void CleanAllAssets(Action? finishCallback)
    {
        EngineLog.Info("开始清理所有缓存资源");
        var packages = ContentPackages();
        var ops = packages.Select(p => p.ClearCacheFilesAsync(CacheClearMode.ClearAllBundleFiles))
            .Concat(packages.Select(p => p.ClearCacheFilesAsync(CacheClearMode.ClearAllManifestFiles)))
            .ToArray();
        AsyncOperationExtensions.WhenAll(ops,
            () =>
            {
                EngineLog.Info("清理所有缓存资源完成！");
                finishCallback?.Invoke();
            },
            e =>
            {
                EngineLog.Error("清理所有缓存资源失败！" + e);
                finishCallback?.Invoke();
            });
    }

    // Kept for the game's code.
    public static void StartRecordBundle(int size1, int size2, int size3)
    {
    }

    public static void StopRecordBundle()
    {
    }

    public static void LoadDataAssetAsync(string address, Action<BundleAsset?> callback)
    {
        // Asks the Data package directly, so there is no hold time or reference count: the asset
        // is held for the length of the callback and must not be relied on after it.
        var handle = Package(PackageNameType.Data).LoadAssetAsync(address);
        handle.Completed += h =>
        {
            try
            {
                callback(h.Status == OperationStatus.Succeeded ? h.AssetObject : null);
            }
            finally
            {
                // In a finally block so a throwing callback cannot leak the handle. Release comes
                // before the unload, which would otherwise still find the asset in use.
                h.Release();
                UnloadUnusedData();
            }
        };
    }

    /// <summary>
    /// Hands over the bytes instead of the asset, or null when the load failed.
    /// </summary>
    public static void LoadDataTextAsync(string address, Action<byte[]?> callback, bool release) =>
        LoadDataTextAssetAsync(address, text => callback(text?.Bytes), release);

    /// <summary>A text asset of the data package, or null when it does not load; released after the callback.</summary>
    public static void LoadDataTextAssetAsync(string address, Action<TextAsset?> callback, bool release)
    {
        var handle = Package(PackageNameType.Data).LoadAssetAsync<TextAsset>(address);
        handle.Completed += h =>
        {
            try
            {
                callback(h.Status == OperationStatus.Succeeded ? h.GetAssetObject<TextAsset>() : null);
            }
            finally
            {
                h.Release();
                // Controls only the unload sweep; the handle is given back either way. Passing
                // false suits a run of loads, with the sweep left to the last one.
                if (release)
                {
                    UnloadUnusedData();
                }
            }
        };
    }

    public static byte[]? LoadDataTextSync(string address, bool release)
    {
        var handle = Package(PackageNameType.Data).LoadAssetSync<TextAsset>(address);
        // Taken while the handle is still held, because the text asset belongs to it. A failed
        // load gives null.
        var bytes = TextBytes(handle);
        handle.Release();
        if (release)
        {
            UnloadUnusedData();
        }
        return bytes;
    }

    public static void LoadAllDataAsync<T>(string location, Action<T> callback, Action? finishCallback)
        where T : BundleAsset
    {
        var handle = Package(PackageNameType.Data).LoadAllAssetsAsync(location);
        handle.Completed += h =>
        {
            try
            {
                foreach (var asset in h.AllAssetObjects)
                {
                    // Assets of another type are skipped silently, so callback may run any number
                    // of times, including none.
                    if (asset is T t)
                    {
                        callback(t);
                    }
                }
                // Comes after the last matching asset and before the handle is released. An
                // exception from either callback goes through the finally block, so the release
                // still happens.
                finishCallback?.Invoke();
            }
            finally
            {
                h.Release();
                UnloadUnusedData();
            }
        };
    }

    public static void LoadAllDataByTag(string tag, Action<List<TextAsset>?> callback) =>
        LoadAssetsByTag(PackageNameType.Data, tag, callback);

    public static void LoadAssetsByTag<T>(string packageName, string tag, Action<List<T>?> callback)
        where T : BundleAsset
    {
        var package = Package(packageName);
        var op = new LoadAssetsByTagOperation<T>(tag, package);
        // The operation is built here rather than by a package method, so it has to be handed to
        // the package system to run.
        PackageSystem.StartOperation(op);
        op.Completed += _ =>
        {
            try
            {
                // The assets are held only until ReleaseHandles below; a receiver that keeps the
                // list must not count on them staying loaded.
                callback(op.Status == OperationStatus.Succeeded ? op.AssetObjects : null);
            }
            finally
            {
                op.ReleaseHandles();
                package.UnloadUnusedAssetsAsync(UnloadLoops);
            }
        };
    }

    public static void UnstallDataPackage()
    {
        var package = Package(PackageNameType.Data);
        package.DestroyAsync().Completed += _ =>
        {
            // Removed only once destruction has ended. After this, Data loads need a new
            // Initialize, where GetOrCreate makes the package again.
            PackageSystem.RemovePackage(package);
            UnloadEngineUnusedAssets();
        };
    }

    /// <summary>
    /// Local path of a raw file, found by its bare name (folders and extension dropped). Without a callback the
    /// path is the result; with one the path goes to the callback and the result is "".
    /// </summary>
    public static string GetRawAssetPath(string filename, Action<string>? callback)
    {
        // "voice/hello.mp3" is looked up as "hello", so two raw files that differ only in folder
        // or extension share one address.
        var name = Path.GetFileNameWithoutExtension(filename);
        var raw = Package(PackageNameType.Raw);
        if (callback is null)
        {
            var handle = raw.LoadRawFileSync(name);
            // Read before Release, while the handle still stands for the file.
            var path = handle.GetRawFilePath();
            handle.Release();
            return path;
        }
        raw.LoadRawFileAsync(name).Completed += h =>
        {
            var path = h.GetRawFilePath();
            h.Release();
            callback(path);
        };
        return "";
    }

    /// <summary>
    /// Gives the file name of the bundle that holds the address, or "" when there is no active
    /// manifest or the address is unknown. The address is used as given; no folder or extension is
    /// stripped.
    /// </summary>
    public static string GetRawFileRemoteName(string address)
    {
        // The active manifest is read each time: an update during the session replaces it.
        if (!TryFetchManifest(PackageNameType.Raw, out var manifest, out _))
        {
            return "";
        }
        return manifest?.FindAsset(address)?.MainBundle.FileName ?? "";
    }

    public static bool IsRemoteFile(string path) => Package(PackageNameType.Raw).IsNeedDownloadFromRemote(path);

    /// <summary>Cache path of the bundle holding the art asset (the file need not exist yet); "" when unknown.</summary>
    public static string GetArtBundlePath(string assetPath)
    {
        // No message here, because TryFetchManifest has already logged the failure.
        if (!TryFetchManifest(PackageNameType.Art, out var manifest, out var cache))
        {
            return "";
        }
        // The cache can be null even though the manifest was found, so both are checked before a
        // path is built.
        if (cache is null || manifest?.FindAsset(assetPath) is not { } asset)
        {
            EngineLog.Warning("获取文件 " + assetPath + " 的物理路径失败");
            return "";
        }
        return cache.GetCachedFilePath(asset.MainBundle);
    }

    /// <summary>Asks every package to drop the bundles nobody holds.</summary>
    public static void UnloadEngineUnusedAssets()
    {
        if (!PackageSystem.IsInitialized)
        {
            return;
        }
        // Looks packages up with TryGetPackage because any of them may be absent: Init if it was
        // never created, Data after UnstallDataPackage.
        foreach (var name in new[] { PackageNameType.Init, PackageNameType.Art, PackageNameType.Data, PackageNameType.Raw })
        {
            // A package that is destroyed, still initialising or failed is passed over; only a
            // ready one can be asked to unload.
            if (PackageSystem.TryGetPackage(name) is { IsDestroyed: false, InitializeStatus: OperationStatus.Succeeded } package)
            {
                package.UnloadUnusedAssetsAsync(UnloadLoops);
            }
        }
    }

    private static void InitializeSystem()
    {
        if (PackageSystem.IsInitialized)
        {
            return;
        }
        // Options are read once, so SystemOptions must be set before the first initialisation.
        // When it is set, DefaultOptions does not run and the static decryption keys it assigns
        // are left untouched.
        PackageSystem.Initialize(SystemOptions ?? DefaultOptions());
    }

    // The bundle keys and the manifest key are the build's: they must match what the packer sealed.
    private static PackageSystemOptions DefaultOptions()
    {
        var build = ShellSettings.Build;
        // This and the next line write static fields, so the keys are in place before any package
        // set up from these options opens a bundle.
        FileOffsetDecryption.Key = build.BundleOffset;
        BundleStream.KEY = build.StreamKey;
        var limits = ShellSettings.Limits;
        var options = PackageSystemOptions.FromApplication(build.ManifestPublicKey) with
        {
            DownloadMinimumBytesPerSecond = limits.DownloadMinimumBytesPerSecond,
            DownloadRateWindow = TimeSpan.FromSeconds(limits.DownloadRateWindowSeconds),
            // Without liblzma nothing can be sealed again byte for byte: such patches are left for the whole file.
            SealedFiles = LzmaAlone.CanCompress ? new SealedFileService(build) : null,
        };
        // An override changes the built-in folder alone; the other options are copied unchanged.
        return BuiltinRootOverride is not { } builtin ? options : options with { BuiltinRoot = builtin };
    }

    private static FrameProvider FrameProvider => EngineLoop.Current?.FrameProvider ?? throw new InvalidOperationException("no engine loop is running");

    private static void StartReleasePass()
    {
        // One pass per State, however often Initialize runs. Without an engine loop nothing is
        // subscribed and the field stays null, so a later Initialize can try again.
        if (S.releasePass is not null || EngineLoop.Current is not { } loop)
        {
            return;
        }
        // Hold times are respected and no package is asked to unload. An asset due at 10.2 is left
        // by a pass at 10.0 and released by the one at 11.0.
        S.releasePass = Observable.Interval(TimeSpan.FromSeconds(1), loop.TimeProvider).Subscribe(_ => UpdateCheckRelease(false, false));
    }

    private static ContentPackage GetOrCreate(string name) => PackageSystem.TryGetPackage(name) ?? PackageSystem.CreatePackage(name);

    /// <summary>
    /// For packages that must exist already; unlike GetOrCreate, it never creates one.
    /// </summary>
    private static ContentPackage Package(string name) => PackageSystem.GetPackage(name);

    /// <summary>
    /// The order is a contract: version numbers and request operations are matched to packages by
    /// index.
    /// </summary>
    private static ContentPackage[] ContentPackages() => [Package(PackageNameType.Art), Package(PackageNameType.Data), Package(PackageNameType.Raw)];

    private static string OrArt(string? packName) => string.IsNullOrEmpty(packName) ? PackageNameType.Art : packName;

    /// <summary>
    /// Each package has its own folder under both roots: root "cdn" and package "x" give "cdn/x".
    /// </summary>
    private static RemoteServices Remote(string? root1, string? root2, string package) => new(root1 + "/" + package, root2 + "/" + package);

    /// <summary>
    /// The development run's package folder wins; otherwise the package is a subfolder of
    /// EditorContentRoot.
    /// </summary>
    private static EditorSimulationPlayModeParameters EditorParameters(string package) =>
        new()
        {
            EditorFileSystemParameters = FileSystemParameters.CreateEditorFileSystemParameters(
                DevelopmentMode.Current?.PackageFolder(package) ?? Path.Combine(EditorContentRoot, package)),
        };

    /// <summary>
    /// Never throws: "42" gives 42, while null, "1.2" and "Simulate" all give 0. A real version 0
    /// therefore cannot be told from a missing one.
    /// </summary>
    private static long ParseVersion(string? text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static byte[]? TextBytes(AssetHandle handle) =>
        handle.Status == OperationStatus.Succeeded && handle.GetAssetObject<TextAsset>() is { } text ? text.Bytes : null;

    private static void UnloadUnusedData() => Package(PackageNameType.Data).UnloadUnusedAssetsAsync(UnloadLoops);

    /// <summary>
    /// Turns a failed package lookup or a missing manifest into false with a log entry, so callers
    /// can answer "" instead of throwing. True promises a manifest, but cache may still be null.
    /// </summary>
    private static bool TryFetchManifest(string packageName, out PackageManifest? manifest, out CacheFileSystem? cache)
    {
        try
        {
            var package = Package(packageName);
            manifest = package.ActiveManifest ?? throw new InvalidOperationException($"package '{packageName}' has no active manifest");
            cache = package.CacheFileSystem;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "反射获取文件ActiveManifest失败 {0}", e));
            manifest = null;
            cache = null;
            return false;
        }
    }

    /// <summary>The run's package setup and asset cache; the package system closes with the run.</summary>
    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State : IDisposable
    {
        /// <summary>
        /// Ordinal keys make case count: "UI/a" and "ui/a" are two entries, each with its own
        /// handle and count.
        /// </summary>
        internal readonly Dictionary<string, AssetHandlerEntity> _assetHandlerDic = new(StringComparer.Ordinal);
        /// <summary>
        /// UpdateCheckRelease gathers keys here while it walks the dictionary and removes them
        /// afterwards, so the walk is not disturbed; the list is empty between passes.
        /// </summary>
        internal readonly List<string> _tempRemoveList = [];
        public int downloadingMaxNum = 10;
        public int failedTryAgain = 1;
        public int downloadtimeout = 3;
        public string remoteUrl = "";
        internal IDisposable? releasePass;
        public string EditorContentRoot = "";
        public PackageSystemOptions? SystemOptions;
        /// <summary>
        /// Read only by DefaultOptions, so it has no effect when SystemOptions is set.
        /// </summary>
        public string? BuiltinRootOverride;

        public void Dispose()
        {
            // The pass stops first, so no later tick can work on the cleared cache or on a
            // destroyed package system.
            releasePass?.Dispose();
            releasePass = null;
            _assetHandlerDic.Clear();
            PackageSystem.Destroy();
        }
    }
}
