using Engine;

namespace Game.Logic;

/// <summary>How the Lua loaders reach the data package: one text asset's bytes, or every asset of a bundle.</summary>
public interface ILuaAssetSource
{
    /// <summary>Loads a text asset of the data package; the callback gets its bytes, or null when it fails to load.</summary>
    void LoadText(string address, Action<byte[]?> callback);

    /// <summary>As <see cref="LoadText"/>, with the asset itself: it tells whether a sealed file's content is already opened.</summary>
    void LoadTextAsset(string address, Action<TextAsset?> callback) =>
        LoadText(address, bytes => callback(bytes is null ? null : new TextAsset(address, bytes)));

    /// <summary>Whether the data package has an asset at the address at all.</summary>
    bool Has(string address) => true;

    /// <summary>Loads every asset of the bundle holding <paramref name="address"/>: one callback per text asset, then finished.</summary>
    void LoadAll(string address, Action<byte[]> perAsset, Action finished);
}
