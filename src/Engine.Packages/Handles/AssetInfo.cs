namespace Engine.Packages;

/// <summary>What a package knows of a location: the asset and its bundle, or why it is not valid.</summary>
public sealed class AssetInfo
{
    internal AssetInfo(string packageName, string location, PackageAsset? asset, string error)
    {
        PackageName = packageName;
        Location = location;
        Asset = asset;
        Error = error;
    }

    public string PackageName { get; }

    public string Location { get; }

    public PackageAsset? Asset { get; }

    public bool IsInvalid => Asset is null;

    public string Error { get; }

    public string Address => Asset?.Address ?? "";

    public string AssetPath => Asset?.AssetPath ?? "";

    public AssetType? AssetType => Asset?.Type;

    public PackageBundle? MainBundle => Asset?.MainBundle;
}
