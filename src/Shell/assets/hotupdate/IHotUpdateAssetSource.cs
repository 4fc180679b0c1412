using Engine;

namespace Game.Logic;

/// <summary>Where the code loader reads its settings asset and code files from.</summary>
public interface IHotUpdateAssetSource
{
    /// <summary>Loads one asset by address; the callback gets null when it cannot be loaded.</summary>
    void LoadAsset(string address, Action<BundleAsset?> callback);

    /// <summary>Hands over every text asset of the bundle holding <paramref name="location"/>, then calls <paramref name="finished"/>.</summary>
    void LoadAll(string location, Action<TextAsset> perAsset, Action finished);

    /// <summary>Whether the code files are sealed (encrypted and compressed), as in the data package; a build's own output is not.</summary>
    bool Sealed => true;
}
