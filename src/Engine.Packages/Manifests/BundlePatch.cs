using System.Text.Json.Serialization;

namespace Engine.Packages;

/// <summary>
/// A patch that turns an older stored file of the same bundle into this version's file. Listed in the signed
/// manifest with the hashes of its source, of itself and of what it builds, so a client applies it only to a
/// verified source and keeps only a verified result.
/// </summary>
public sealed class BundlePatch
{
    /// <summary>Stored name of the older file the patch applies to.</summary>
    public string SourceFile { get; set; } = "";

    public long SourceSize { get; set; }

    /// <summary>SHA-256 of the older stored file, lowercase hexadecimal.</summary>
    public string SourceHash { get; set; } = "";

    /// <summary>Stored name of the patch file, beside the bundles.</summary>
    public string PatchFile { get; set; } = "";

    public long PatchSize { get; set; }

    public string PatchHash { get; set; } = "";

    /// <summary>Size of what the patch builds: the new file, or its opened form for <see cref="PatchForm.Unsealed"/>.</summary>
    public long ResultSize { get; set; }

    /// <summary>SHA-256 of what the patch builds; for the stored form it equals the bundle's own hash.</summary>
    public string ResultHash { get; set; } = "";

    public PatchForm Form { get; set; }

    /// <summary>The patch file as a download of its own (resumable, checked by size and hash).</summary>
    [JsonIgnore]
    internal PackageBundle PatchRecord { get; set; } = null!;

    /// <summary>The older file as the cache knows it.</summary>
    [JsonIgnore]
    internal PackageBundle SourceRecord { get; set; } = null!;
}
