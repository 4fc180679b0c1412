using Engine;

namespace Game.Asset;

// The generic loads once more with the asset type given by name, so that scripts can load their art.
public static partial class AssetPackageManager
{
    /// <summary><see cref="LoadAssetAsync{T}"/> for the asset type named <paramref name="typeName"/> ("Sprite", "Prefab", "Texture", ...).</summary>
    public static void LoadAssetAsync(string path, string typeName, int holdTime, Action<BundleAsset?>? callback, int priority = 0) =>
        AssetKind.Resolve(typeName).LoadAsync(path, holdTime, callback, priority);

    public static BundleAsset? LoadAssetSync(string path, string typeName, int holdTime) => AssetKind.Resolve(typeName).LoadSync(path, holdTime);

    public static void LoadAllDataAsync(string location, string typeName, Action<BundleAsset> callback, Action? finishCallback) =>
        AssetKind.Resolve(typeName).LoadAllData(location, callback, finishCallback);

    public static void LoadAssetsByTag(string packageName, string tag, string typeName, Action<BundleAsset[]?> callback) =>
        AssetKind.Resolve(typeName).LoadByTag(packageName, tag, callback);
}
