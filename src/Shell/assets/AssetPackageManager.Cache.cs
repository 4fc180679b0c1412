using Engine;
using Engine.Packages;

namespace Game.Asset;

// The cache of loaded assets behind the asset facade: counted users, hold times, a periodic release pass.
public static partial class AssetPackageManager
{
    internal static int CachedCount => S._assetHandlerDic.Count;

    /// <summary>Loads the asset at path into the cache, or joins its running load, or hands over the cached asset at once.</summary>
    public static void LoadAssetAsync<T>(string path, int holdTime, Action<T?>? callback, int priority)
        where T : BundleAsset
    {
        Action<BundleAsset?>? waiter = callback is null ? null : a => callback(a as T);
        if (S._assetHandlerDic.TryGetValue(path, out var cached))
        {
            if (waiter is null)
            {
                return;
            }
            if (cached.complete)
            {
                // The caller counts its reference after the callback (often after further loads): the hold
                // time starts again so a release pass in between cannot take the asset from under it.
                HoldFromNow(cached);
                waiter(cached.asset);
            }
            else
            {
                cached.callbacks.Add(waiter);
            }
            return;
        }
        var handle = DefaultPackage().LoadAssetAsync<T>(path, (uint)Math.Max(0, priority));
        var entity = AssetHandlerEntity.Get(holdTime, waiter);
        entity.assetHandle = handle;
        S._assetHandlerDic[path] = entity;
        handle.Completed += h => Complete(path, entity, h);
    }

    public static T? LoadAssetSync<T>(string path, int holdTime)
        where T : BundleAsset
    {
        if (!S._assetHandlerDic.TryGetValue(path, out var entity))
        {
            entity = AssetHandlerEntity.Get(holdTime, null);
            entity.assetHandle = DefaultPackage().LoadAssetAsync<T>(path);
            S._assetHandlerDic[path] = entity;
        }
        // This may also be an asynchronous load still under way. Completing it here runs its
        // queued callbacks within this call, and its own Completed event is then ignored because
        // complete is already set.
        if (!entity.complete && entity.assetHandle is { } handle)
        {
            handle.WaitForAsyncComplete();
            Complete(path, entity, handle);
        }
        return entity.asset as T;
    }

    public static void CacheAsset(string address, int holdTime, Action<BundleAsset?>? callback) =>
        LoadAssetAsync(address, holdTime, callback, 0);

    public static void IncreaseReferenceCount(string path)
    {
        if (S._assetHandlerDic.TryGetValue(path, out var entity))
        {
            entity.refCount++;
        }
    }

    public static void DecreaseReferenceCount(string path)
    {
        if (!S._assetHandlerDic.TryGetValue(path, out var entity))
        {
            EngineLog.Error("删除 " + path + " 引用计数错误!");
            return;
        }
        entity.refCount--;
        if (entity.refCount <= 0)
        {
            // With a hold time of 10 and a last decrease at 50, the entry may go from 60 on. A new
            // user before then keeps it, since CanRelease checks the count first.
            entity.releaseTime = Time.UnscaledTime + entity.holdTime;
        }
    }

    /// <summary>The game's own unload (a screen or battle left): the cache releases what is due, then the C allocator returns the room it no longer uses.</summary>
    public static void UnloadUnusedAssets(bool ignoreTime, bool callResourcesUnload)
    {
        UpdateCheckRelease(ignoreTime, callResourcesUnload);
        NativeHeap.ReturnFreePages();
    }

    public static void UpdateCheckRelease(bool ignoreTime, bool callResourcesUnload)
    {
        var now = Time.UnscaledTime;
        foreach (var (key, entity) in S._assetHandlerDic)
        {
            if (entity.CanRelease(ignoreTime, now))
            {
                // Keys are only collected here and removed after the loop, so the dictionary is
                // not changed while it is walked. The handle is released before pooling because
                // ReleasePooled clears it.
                S._tempRemoveList.Add(key);
                entity.assetHandle?.Release();
                AssetHandlerEntity.ReleasePooled(entity);
            }
        }
        foreach (var key in S._tempRemoveList)
        {
            S._assetHandlerDic.Remove(key);
        }
        S._tempRemoveList.Clear();
        if (callResourcesUnload && PackageSystem.IsInitialized && PackageSystem.TryGetPackage(PackageNameType.Art) is { InitializeStatus: OperationStatus.Succeeded } art)
        {
            art.UnloadUnusedAssetsAsync(UnloadLoops);
        }
    }

    /// <summary>
    /// Development only, when the file of an asset changed on disk: the cache lets go of the asset (its users
    /// keep the object they have) and the packages unload what nothing uses, so the next load of the address
    /// reads the new file. False when the cache did not hold it.
    /// </summary>
    internal static bool ForgetChanged(string address)
    {
        var held = S._assetHandlerDic.TryGetValue(address, out var entity) && entity.complete;
        if (held)
        {
            S._assetHandlerDic.Remove(address);
            entity!.assetHandle?.Release();
            AssetHandlerEntity.ReleasePooled(entity);
        }
        foreach (var name in (string[])[PackageNameType.Art, PackageNameType.Data, PackageNameType.Raw])
        {
            if (PackageSystem.IsInitialized && PackageSystem.TryGetPackage(name) is { InitializeStatus: OperationStatus.Succeeded } package)
            {
                package.UnloadUnusedAssetsAsync(UnloadLoops);
            }
        }
        return held;
    }

    public static bool IsAssetVaild(string address) => PackageSystem.DefaultPackage?.CheckLocationValid(address) ?? false;

    /// <summary>Whether the data package knows the address.</summary>
    public static bool IsDataAddressValid(string address) =>
        PackageSystem.TryGetPackage(PackageNameType.Data)?.CheckLocationValid(address) ?? false;

    public static AssetHandlerEntitySnapshot GetAssetHandlerSnapshot()
    {
        var now = Time.UnscaledTime;
        var snapshot = new AssetHandlerEntitySnapshot();
        snapshot.Entities.AddRange(S._assetHandlerDic
            .Select(kv => new AssetHandlerEntityData
            {
                Key = kv.Key,
                Complete = kv.Value.complete,
                RefCount = kv.Value.refCount,
                CallbacksCount = kv.Value.callbacks.Count,
                RemainingReleaseTime = kv.Value.releaseTime - now,
            })
            .OrderByDescending(d => d.RefCount)
            .ThenByDescending(d => d.RemainingReleaseTime));
        return snapshot;
    }

    private static void Complete(string path, AssetHandlerEntity entity, AssetHandle handle)
    {
        // A pooled entity may already serve another path, and a sync load may have completed it first.
        if (entity.complete || entity.assetHandle != handle)
        {
            return;
        }
        if (handle.Status != OperationStatus.Succeeded)
        {
            EngineLog.Error("加载资源失败：" + path + " " + handle.LastError);
        }
        entity.complete = true;
        entity.asset = handle.Status == OperationStatus.Succeeded ? handle.AssetObject : null;
        // A fresh asset is held for its hold time before anyone counts it: waiters often count it only
        // once their other loads are done, and a release pass must not come first.
        HoldFromNow(entity);
        var waiters = entity.callbacks.ToArray();
        entity.callbacks.Clear();
        foreach (var waiter in waiters)
        {
            try
            {
                waiter(entity.asset);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Exception(e, "asset callback of " + path);
            }
        }
    }

    private static void HoldFromNow(AssetHandlerEntity entity)
    {
        if (entity.refCount <= 0)
        {
            entity.releaseTime = Math.Max(entity.releaseTime, Time.UnscaledTime + entity.holdTime);
        }
    }

    private static ContentPackage DefaultPackage() =>
        PackageSystem.IsInitialized && PackageSystem.DefaultPackage is { } package
            ? package
            : throw new InvalidOperationException("the asset packages are not initialised: no default package to load from");
}
