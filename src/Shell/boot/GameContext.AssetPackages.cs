using Engine;

namespace Game.Logic;

// The resource update replaces this file: it is where the chain hands over after the version check.
public sealed partial class GameContext
{
    public void InitAssetPackages()
    {
        EngineLog.Info("InitAssetPackages: no resource update in this build; the startup stops here");
    }

    /// <summary>Version of an installed content package; without the package manager nothing is installed.</summary>
    internal long GetInstalledPackageVersion(string packageName) => 0;

    /// <summary>Loads a text asset of the data package; without the package manager there is none.</summary>
    internal void LoadDataTextAsync(string address, Action<byte[]?> callback, bool release) => callback(null);

    /// <summary>Clears every cached package file; without the package manager nothing is cached.</summary>
    internal void ClearCachedPackages(Action onFinished) => onFinished();
}
