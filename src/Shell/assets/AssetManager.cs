/*
 * Hands art loads to AssetPackageManager, whose cache keys each asset by its path, and data loads
 * either to the working copy or to the data package. Callers fetch the single instance with
 * GetInstance, load by path, count the path up while they use it and give it back with Release. A
 * load by itself counts nothing: it only keeps the asset for its hold time, so a user that needs
 * it longer must call IncreaseReferenceCount or AddAssetAutoReleaser. The instance, the game
 * context and the local-resources flag sit in the nested State.
 */
using System.ComponentModel;
using Engine;
using Game.Logic;

namespace Game.Asset;

/// <summary>
/// The game's way to load art assets and data files: everything goes through the package manager's cache,
/// and in developer mode data files come straight from the working copy.
/// </summary>
[Description("The loader facade (GetInstance); callbacks run on the main thread, with nil when the load failed (the error is logged); every successful load counts a reference that Release (or the hold time) gives back.")]
public partial class AssetManager
{
    /// <summary>
    /// Seconds an asset loaded by GetSubObjectByPhysicalPath stays cached while nobody counts it,
    /// since that method takes no hold time from its caller.
    /// </summary>
    private const int SubObjectHoldTime = 10;

    private AssetManager()
    {
        S.ctx = GameContext.GetInstance();
    }

    /// <summary>Use local resources: handed to the package manager as its editor-resources flag.</summary>
    public static bool UseLocalRes
    {
        get => S.sUseLocalRes;
        set => S.sUseLocalRes = value;
    }

    public static AssetManager GetInstance() => S.instance ??= new AssetManager();

    // loadMode is accepted for the game's code and has no meaning here.
    public void GetSceneObject(string path, int holdTime, Action<BundleAsset?>? callback, int priority = 0, int loadMode = 0) =>
        AssetPackageManager.LoadAssetAsync(path, holdTime, callback, priority);

    public void GetObject(string path, int holdTime, Action<BundleAsset?>? callback, int priority = 0, int loadMode = 0) =>
        AssetPackageManager.LoadAssetAsync(path, holdTime, callback, priority);

    public void GetSprite(string path, int holdTime, Action<SpriteAsset?>? callback, int priority = 0, int loadMode = 0) =>
        AssetPackageManager.LoadAssetAsync(path, holdTime, callback, priority);

    /// <summary>
    /// The callback receives the requested path, not the asset, so the caller uses it as the key
    /// for counting and releasing.
    /// </summary>
    public void GetAsset(string path, int holdTime, Action<string>? callback, int priority = 0, int loadMode = 0) =>
        AssetPackageManager.LoadAssetAsync<BundleAsset>(path, holdTime, callback is null ? null : _ => callback(path), priority);

    /// <summary>
    /// Only assetName selects the asset; physicalPath and name serve the error message. The load
    /// blocks until the asset is complete.
    /// </summary>
    public BundleAsset? GetSubObjectByPhysicalPath(string physicalPath, string name, string? assetName)
    {
        if (assetName is null)
        {
            Log.Error($"不支持通过 {physicalPath} 和 {name} 加载资源，必须传入资源名");
            return null;
        }
        return AssetPackageManager.LoadAssetSync<BundleAsset>(assetName, SubObjectHoldTime);
    }

    public void IncreaseReferenceCount(string path) => AssetPackageManager.IncreaseReferenceCount(path);

    public void DecreaseReferenceCount(string path) => AssetPackageManager.DecreaseReferenceCount(path);

    public void Release(string path) => AssetPackageManager.DecreaseReferenceCount(path);

    /// <summary>Counts the path up once and ties that reference to the object through a new releaser.</summary>
    public void AddAssetAutoReleaser(SceneObject go, string path)
    {
        // The count goes up before the releaser exists, so the reference it will give back is
        // already held.
        AssetPackageManager.IncreaseReferenceCount(path);
        go.AddComponent<AssetAutoReleaser>().Add(path);
    }

    public void UnloadUnusedAssets(bool callResourcesUnload)
    {
        // Passing true ignores hold times, so assets that are complete, uncounted and not awaited
        // go at once.
        AssetPackageManager.UnloadUnusedAssets(true, callResourcesUnload);
        if (callResourcesUnload)
        {
            // Runs after the cache pass, because a package can drop a bundle only once the cache
            // has released its handles.
            AssetPackageManager.UnloadEngineUnusedAssets();
        }
    }

    public void LoadDataAsync(string path, Action<byte[]?> callback, bool release)
    {
        if (IsEditor)
        {
            // The file is read inside this call, so a missing file throws to the caller and the
            // callback never runs; release has no effect on this branch.
            var bytes = File.ReadAllBytes(EditorDataPath(path));
            EngineLoop.Current!.Post(() => callback(bytes));
            return;
        }
        AssetPackageManager.LoadDataTextAsync(AsyncDataAddress(path), callback, release);
    }

    public byte[]? LoadDataSync(string path, bool release)
    {
        if (IsEditor)
        {
            return File.ReadAllBytes(EditorDataPath(path));
        }
        return AssetPackageManager.LoadDataTextSync(Path.GetFileNameWithoutExtension(path), release);
    }

    /// <summary>cfg/item.txt is stored as cfg_item.</summary>
    internal static string AsyncDataAddress(string path)
    {
        var folder = Path.GetDirectoryName(path) ?? "";
        var bare = Path.GetFileNameWithoutExtension(path);
        // Both separators are replaced because GetDirectoryName may return either: "a/b/c.txt"
        // becomes "a_b_c", and "item.txt", with no folder, stays "item".
        return (folder.Length > 0 ? folder + "/" + bare : bare).Replace('/', '_').Replace('\\', '_');
    }

    private static bool IsEditor => (S.ctx ?? GameContext.GetInstance()).Editor;

    private static string EditorDataPath(string path) =>
        DevelopmentMode.Current is { } dev ? Path.Combine(dev.Content, "data", path) : Application.DataPath + "/../../data/" + path;

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal AssetManager? instance;
        internal GameContext? ctx;
        internal bool sUseLocalRes;
    }
}
