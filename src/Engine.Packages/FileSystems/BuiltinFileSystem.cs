namespace Engine.Packages;

/// <summary>The copy of a package shipped inside the application, read in place.</summary>
public class BuiltinFileSystem : PackageFileSystem
{
    private HashSet<string> files = new(StringComparer.Ordinal);

    protected override string DefaultRoot(string packageName) => Path.Combine(PackageSystem.Options.BuiltinRoot, packageName);

    internal override void Initialize()
    {
        files = Directory.Exists(Root)
            ? Directory.EnumerateFiles(Root).Select(Path.GetFileName).OfType<string>().ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Whether a shipped bundle is copied into the cache (checked against its manifest) on first use and read
    /// from there; this file system reads every bundle in place.
    /// </summary>
    public virtual bool IsUnpackBundleFile(PackageBundle bundle) => false;

    public override bool Belongs(PackageBundle bundle) => files.Contains(bundle.FileName);

    public override bool Exists(PackageBundle bundle) => files.Contains(bundle.FileName);

    public override string GetFilePath(PackageBundle bundle) => Path.Combine(Root, bundle.FileName);
}
