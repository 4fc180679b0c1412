namespace Engine.Packages;

public enum CacheClearMode
{
    ClearAllBundleFiles,

    /// <summary>Bundle files the active manifest does not list.</summary>
    ClearUnusedBundleFiles,

    ClearAllManifestFiles,

    /// <summary>Manifest files of every version but the active one.</summary>
    ClearUnusedManifestFiles,
}
