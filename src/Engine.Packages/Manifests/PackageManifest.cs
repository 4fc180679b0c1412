/*
 * Holds the bundles and assets of one package version and answers lookups over them. Parse reads
 * the JSON through ManifestJson and then runs Link, which validates the entries, turns indices
 * into object references and builds the two lookup tables. Until Link has run, FindAsset and
 * FindBundle return null and the assets have no main bundle. The tables are not updated when the
 * lists change afterwards. ToJsonBytes writes the lists back and leaves out what Link derived.
 */
using System.Text.Json;

namespace Engine.Packages;

/// <summary>
/// What one version of a package holds: its files (with size, SHA-256, CRC, tags and dependencies) and its
/// assets by address. Read only through <see cref="Parse"/>, which checks every cross-reference.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>
    /// Link refuses every other number. It is also the initial value of Format, so JSON without
    /// that property counts as this format.
    /// </summary>
    public const int CurrentFormat = 1;

    /// <summary>
    /// Keyed by address and, where no address claims the same text, by asset path. Ordinal
    /// comparison makes lookups case-sensitive.
    /// </summary>
    private Dictionary<string, PackageAsset> byLocation = new(StringComparer.Ordinal);
    private Dictionary<string, PackageBundle> byBundleName = new(StringComparer.Ordinal);

    public int Format { get; set; } = CurrentFormat;

    public string PackageName { get; set; } = "";

    public string PackageVersion { get; set; } = "";

    /// <summary>
    /// Order matters: Dependencies and PackageAsset.Bundle refer to entries by position.
    /// </summary>
    public List<PackageBundle> Bundles { get; set; } = [];

    public List<PackageAsset> Assets { get; set; } = [];

    /// <summary>The asset at an address, an asset path, or an address given with its file extension.</summary>
    public PackageAsset? FindAsset(string location)
    {
        if (byLocation.TryGetValue(location, out var asset))
        {
            return asset;
        }
        var dot = location.LastIndexOf('.');
        // Drops the last extension and tries once more: "ui/icon.png" has its dot at 7 and slash
        // at 2, so "ui/icon" is looked up. A dot before the last slash, as in "v1.2/icon", belongs
        // to a folder and is not cut, and a dot at position 0 would leave nothing to look up.
        return dot > 0 && location.LastIndexOf('/') < dot && byLocation.TryGetValue(location[..dot], out asset) ? asset : null;
    }

    public PackageBundle? FindBundle(string bundleName) => byBundleName.GetValueOrDefault(bundleName);

    public PackageBundle GetMainBundle(PackageAsset asset) => asset.MainBundle;

    /// <summary>The bundle and everything it depends on, dependencies first, each once.</summary>
    public IReadOnlyList<PackageBundle> GetBundleWithDependencies(PackageBundle bundle)
    {
        var order = new List<PackageBundle>();
        var seen = new HashSet<int>();
        void Visit(PackageBundle b)
        {
            // Marked before its dependencies are visited, so a bundle reached twice is listed once
            // and a cycle ends instead of recursing forever.
            if (!seen.Add(b.Index))
            {
                return;
            }
            foreach (var d in b.Dependencies)
            {
                Visit(Bundles[d]);
            }
            // Added only after its dependencies. If 0 needs 1 and 2, and 1 needs 2, the visits run
            // 0, 1, 2 and the result is 2, 1, 0.
            order.Add(b);
        }
        Visit(bundle);
        return order;
    }

    /// <summary>
    /// One shared tag is enough, and tags belong to the bundle, so an asset matches through its
    /// bundle's tags. An empty collection matches nothing. Each call scans all assets.
    /// </summary>
    public IReadOnlyList<PackageAsset> GetAssetsByTags(IReadOnlyCollection<string> tags) =>
        Assets.Where(a => a.MainBundle.HasAnyTag(tags)).ToArray();

    /// <summary>
    /// Compares references, so the bundle must come from this same manifest; an equal-looking one
    /// from another parse finds nothing.
    /// </summary>
    public IReadOnlyList<PackageAsset> GetAssetsOfBundle(PackageBundle bundle) =>
        Assets.Where(a => a.MainBundle == bundle).ToArray();

    public byte[] ToJsonBytes() => ManifestJson.Write(this);

    /// <summary>Reads and checks manifest bytes; <paramref name="source"/> names the file in errors.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> json, string source)
    {
        PackageManifest? manifest;
        try
        {
            // Reader errors are rethrown below as PackageException with the source name, so
            // callers handle one type for malformed JSON and failed checks alike.
            manifest = ManifestJson.Read(json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new PackageException($"manifest '{source}' is malformed: {e.Message}");
        }
        if (manifest is null)
        {
            throw new PackageException($"manifest '{source}' is malformed: empty document");
        }
        manifest.Link(source);
        return manifest;
    }

    /// <summary>
    /// Bundles go first because assets are resolved against them. It throws at the first broken
    /// rule, and Parse then returns no manifest.
    /// </summary>
    private void Link(string source)
    {
        if (Format != CurrentFormat)
        {
            throw new PackageException($"manifest '{source}' has format {Format}; this build reads {CurrentFormat}");
        }
        if (string.IsNullOrEmpty(PackageName) || string.IsNullOrEmpty(PackageVersion))
        {
            throw new PackageException($"manifest '{source}' is malformed: package name or version missing");
        }
        Bundles ??= [];
        Assets ??= [];
        var bundleNames = new Dictionary<string, PackageBundle>(StringComparer.Ordinal);
        for (var i = 0; i < Bundles.Count; i++)
        {
            var b = Bundles[i] ?? throw new PackageException($"manifest '{source}' is malformed: bundle {i} is null");
            // The position becomes the bundle's identity, which GetBundleWithDependencies uses to
            // recognise bundles it has visited.
            b.Index = i;
            b.Tags ??= [];
            b.Dependencies ??= [];
            if (!IsSafeFileName(b.FileName))
            {
                throw new PackageException($"manifest '{source}': bundle '{b.BundleName}' has an unsafe file name '{b.FileName}'");
            }
            if (b.FileSize < 0 || !IsHash(b.FileHash))
            {
                throw new PackageException($"manifest '{source}': bundle '{b.BundleName}' has a bad size or hash");
            }
            b.Patches ??= [];
            foreach (var patch in b.Patches)
            {
                // Runs after the bundle's own size and hash have been checked, since LinkPatch
                // compares against them.
                LinkPatch(source, b, patch);
            }
            if (!bundleNames.TryAdd(b.BundleName, b))
            {
                throw new PackageException($"manifest '{source}': bundle '{b.BundleName}' appears twice");
            }
            // Checked against the full count, so a bundle may depend on a later one. With three
            // bundles, bundle 1 may name 0 or 2, but not -1, 3 or itself.
            if (b.Dependencies.Length > 0 && b.Dependencies.Any(d => d < 0 || d >= Bundles.Count || d == i))
            {
                throw new PackageException($"manifest '{source}': bundle '{b.BundleName}' depends on a bundle that does not exist");
            }
        }
        var locations = new Dictionary<string, PackageAsset>(StringComparer.Ordinal);
        foreach (var a in Assets)
        {
            if (a is null || a.Bundle < 0 || a.Bundle >= Bundles.Count || string.IsNullOrEmpty(a.Address))
            {
                throw new PackageException($"manifest '{source}': an asset has no address or names a bundle that does not exist");
            }
            a.MainBundle = Bundles[a.Bundle];
            if (!locations.TryAdd(a.Address, a))
            {
                throw new PackageException($"manifest '{source}': address '{a.Address}' appears twice");
            }
        }
        // A second pass, so that every address is in place before any path. A path equal to an
        // address is ignored, and of two assets with the same path the first keeps it; neither
        // case is an error.
        foreach (var a in Assets)
        {
            if (a.AssetPath.Length > 0)
            {
                locations.TryAdd(a.AssetPath, a);
            }
        }
        byLocation = locations;
        byBundleName = bundleNames;
    }

    /// <summary>
    /// Checks one patch of a bundle and builds the two records that let its files be treated like
    /// bundles.
    /// </summary>
    private static void LinkPatch(string source, PackageBundle b, BundlePatch? p)
    {
        if (p is null || !IsSafeFileName(p.SourceFile) || !IsSafeFileName(p.PatchFile) || !IsHash(p.SourceHash) || !IsHash(p.PatchHash) || !IsHash(p.ResultHash)
            || p.SourceSize < 0 || p.PatchSize < 0 || p.ResultSize < 0)
        {
            throw new PackageException($"manifest '{source}': bundle '{b.BundleName}' has a patch with a bad file name, size or hash");
        }
        // A Stored patch must end in exactly the bundle's file. Letter case is ignored because
        // IsHash admits both cases. For other forms the result is not the stored file, so there is
        // nothing to compare here.
        if (p.Form == PatchForm.Stored && (p.ResultSize != b.FileSize || !p.ResultHash.Equals(b.FileHash, StringComparison.OrdinalIgnoreCase)))
        {
            throw new PackageException($"manifest '{source}': bundle '{b.BundleName}' has a patch that builds another file than the bundle's");
        }
        // The patch file is marked raw and unencrypted, while the source record takes over the
        // bundle's encryption and raw flag. Neither is in Bundles, so their Index stays 0 and
        // identifies nothing.
        p.PatchRecord = new PackageBundle { BundleName = b.BundleName, FileName = p.PatchFile, FileSize = p.PatchSize, FileHash = p.PatchHash, IsRaw = true };
        p.SourceRecord = new PackageBundle { BundleName = b.BundleName, FileName = p.SourceFile, FileSize = p.SourceSize, FileHash = p.SourceHash, Encryption = b.Encryption, IsRaw = b.IsRaw };
    }

    /// <summary>
    /// SHA-256 has 32 bytes, hence 64 hexadecimal digits; null or any other length is refused.
    /// </summary>
    private static bool IsHash(string? hash) => hash is { Length: 64 } && !hash.AsSpan().ContainsAnyExcept(HexDigits);

    /// <summary>A stored name is one plain file name: no folders, no "..", nothing a path could escape through.</summary>
    public static bool IsSafeFileName(string name) =>
        name.Length is > 0 and <= 200 && name[0] != '.' && !name.AsSpan().ContainsAnyExcept(FileNameChars);

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>
    /// Contains no slash, backslash or colon, so a name cannot hold a folder or drive; the
    /// leading-dot test in IsSafeFileName rules out "..".
    /// </summary>
    private static readonly System.Buffers.SearchValues<char> FileNameChars =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789._-");
}
