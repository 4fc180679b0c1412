/*
 * Connects the code loader to the asset package manager: both methods pass their arguments and
 * callbacks straight on, and the class keeps no state of its own.
 */
using Engine;
using Game.Asset;

namespace Game.Logic;

/// <summary>The data package "GameData" through the asset package manager.</summary>
public sealed class PackageHotUpdateAssetSource : IHotUpdateAssetSource
{
    public void LoadAsset(string address, Action<BundleAsset?> callback) =>
        AssetPackageManager.LoadDataAssetAsync(address, callback);

    public void LoadAll(string location, Action<TextAsset> perAsset, Action finished) =>
        AssetPackageManager.LoadAllDataAsync(location, perAsset, finished);
}
