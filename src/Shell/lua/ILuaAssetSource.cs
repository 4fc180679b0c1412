namespace Game.Logic;

/// <summary>How the Lua loaders reach the data package: one text asset's bytes, or every asset of a bundle.</summary>
public interface ILuaAssetSource
{
    /// <summary>Loads a text asset of the data package; the callback gets its bytes, or null when it fails to load.</summary>
    void LoadText(string address, Action<byte[]?> callback);

    /// <summary>Whether the data package has an asset at the address at all.</summary>
    bool Has(string address) => true;

    /// <summary>Loads every asset of the bundle holding <paramref name="address"/>: one callback per text asset, then finished.</summary>
    void LoadAll(string address, Action<byte[]> perAsset, Action finished);
}
