using System.Text.Json.Serialization;

namespace Engine.Packages;

/// <summary>One file of a package version: a bundle, or a raw file used by path.</summary>
public sealed class PackageBundle
{
    /// <summary>The bundle's logical name, stable across versions (for example "art/ui").</summary>
    public string BundleName { get; set; } = "";

    /// <summary>Name of the stored file, derived from its content, so a name never changes meaning on the CDN.</summary>
    public string FileName { get; set; } = "";

    public long FileSize { get; set; }

    /// <summary>SHA-256 of the stored file, lowercase hexadecimal.</summary>
    public string FileHash { get; set; } = "";

    /// <summary>CRC-32 of the bundle inside the stored file (what the bundle loader checks); 0 for raw files.</summary>
    public uint Crc { get; set; }

    public string[] Tags { get; set; } = [];

    /// <summary>Indices of the bundles this one needs loaded first.</summary>
    public int[] Dependencies { get; set; } = [];

    public BundleEncryption Encryption { get; set; }

    /// <summary>A raw file: handed out by path, never opened as a bundle.</summary>
    public bool IsRaw { get; set; }

    /// <summary>Patches from older files of this bundle to this file; the whole file is the fallback.</summary>
    public BundlePatch[] Patches { get; set; } = [];

    [JsonIgnore]
    public int Index { get; internal set; }

    [JsonIgnore]
    internal string? NameWithoutExtension { get; set; }

    [JsonIgnore]
    public bool IsEncrypted => Encryption != BundleEncryption.None;

    public bool HasAnyTag(IReadOnlyCollection<string> tags) => Tags.Any(tags.Contains);

    public override string ToString() => $"{BundleName} ({FileName}, {FileSize} bytes)";
}
