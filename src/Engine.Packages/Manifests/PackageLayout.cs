namespace Engine.Packages;

/// <summary>File names of a package's version file, manifests and signatures, shared by the packer, the CDN and the player.</summary>
public static class PackageLayout
{
    public const string BundleExtension = ".bundle";

    /// <summary>Patch files sit beside the bundles, named after their own content like every stored file.</summary>
    public const string PatchExtension = ".patch";

    public static string VersionFileName(string packageName) => $"{packageName}.version";

    public static string ManifestFileName(string packageName, string version) => $"{packageName}_{version}.manifest";

    public static string SignatureFileName(string packageName, string version) => $"{packageName}_{version}.manifest.sig";

    /// <summary>The team's signed word that clients may go back to <paramref name="version"/> (see <see cref="RollbackMark"/>).</summary>
    public static string RollbackMarkFileName(string packageName, string version) => $"{packageName}_{version}.rollback";

    public static string RollbackMarkSignatureFileName(string packageName, string version) => $"{packageName}_{version}.rollback.sig";
}
