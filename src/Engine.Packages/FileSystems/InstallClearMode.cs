namespace Engine.Packages;

/// <summary>What a cache drops when the application's version changed since it was written.</summary>
public enum InstallClearMode
{
    None = 0,
    ClearAllCacheFiles = 1,
    ClearAllBundleFiles = 2,
    ClearAllManifestFiles = 3,
}
