using System.Text.Json.Serialization;

namespace Engine.Packages;

/// <summary>An asset of a package version, found by its address.</summary>
public sealed class PackageAsset
{
    /// <summary>The address callers load it by.</summary>
    public string Address { get; set; } = "";

    /// <summary>The asset's path in the content folder; also accepted as a location.</summary>
    public string AssetPath { get; set; } = "";

    /// <summary>The asset's name inside its bundle (for raw files, the file's name).</summary>
    public string Name { get; set; } = "";

    public AssetType Type { get; set; }

    /// <summary>Index of its bundle in the manifest.</summary>
    public int Bundle { get; set; }

    [JsonIgnore]
    public PackageBundle MainBundle { get; internal set; } = null!;

    public override string ToString() => $"{Address} in {MainBundle?.BundleName}";
}
