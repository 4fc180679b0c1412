using Engine;
using Engine.Packages;
using Game.Logic;

namespace Game.Asset;

/// <summary>One cached asset: its load handle, how many users hold it, and how long it stays once nobody does.</summary>
public partial class AssetHandlerEntity
{
    public const int c_MaxPoolSize = 512;

    public AssetHandle? assetHandle;
    public int refCount;
    public float holdTime;
    public float releaseTime;
    public readonly List<Action<BundleAsset?>> callbacks = new(10);
    public bool complete;
    public BundleAsset? asset;

    internal static int PooledCount => S.Pool.Count;

    public static AssetHandlerEntity Get(float holdTime, Action<BundleAsset?>? callback)
    {
        var entity = S.Pool.Count > 0 ? S.Pool.Dequeue() : new AssetHandlerEntity();
        entity.holdTime = holdTime;
        if (callback is not null)
        {
            entity.callbacks.Add(callback);
        }
        return entity;
    }

    public static void ReleasePooled(AssetHandlerEntity entity)
    {
        entity.assetHandle = null;
        entity.refCount = 0;
        entity.holdTime = 0;
        entity.releaseTime = 0;
        entity.callbacks.Clear();
        entity.complete = false;
        entity.asset = null;
        if (S.Pool.Count < c_MaxPoolSize)
        {
            S.Pool.Enqueue(entity);
        }
    }

    /// <summary>Never while loading, counted or awaited; otherwise once the hold time has passed (or at once when told to ignore it).</summary>
    public bool CanRelease(bool ignoreTime, float now)
    {
        if (!complete || refCount > 0 || callbacks.Count > 0)
        {
            return false;
        }
        return ignoreTime || releaseTime <= now;
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal readonly Queue<AssetHandlerEntity> Pool = new();
    }
}
