/*
 * Implements the Lua asset source by forwarding each request to AssetPackageManager, with results
 * delivered through callbacks.
 */
using Engine;
using Game.Asset;

namespace Game.Logic;

/// <summary>The data package through the asset package manager; script files are released after their callback.</summary>
public sealed class PackageLuaAssetSource : ILuaAssetSource
{
    public void LoadText(string address, Action<byte[]?> callback) =>
        AssetPackageManager.LoadDataTextAsync(address, callback, true);

    public void LoadTextAsset(string address, Action<TextAsset?> callback) =>
        AssetPackageManager.LoadDataTextAssetAsync(address, callback, true);

    public bool Has(string address) => AssetPackageManager.IsDataAddressValid(address);

    /// <summary>
    /// Schemas are requested as the general BundleAsset type and narrowed here, so an asset of
    /// another type raises an error naming it instead of being skipped.
    /// </summary>
    public void LoadAll(string address, Action<byte[]> perAsset, Action finished) =>
        AssetPackageManager.LoadAllDataAsync<BundleAsset>(address, asset =>
            perAsset(asset is TextAsset t ? t.Bytes : throw new InvalidDataException($"schema asset '{asset.Name}' is not a text asset")), finished);
}
