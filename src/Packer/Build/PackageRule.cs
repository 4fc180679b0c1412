namespace Packer.Build;

public sealed class PackageRule
{
    public string Name { get; set; } = "";

    /// <summary>How the package's bundles are stored: none, offset (filler prefix) or stream (XOR).</summary>
    public Engine.Packages.BundleEncryption Encryption { get; set; }

    /// <summary>Also copy the package into the application's built-in folder (and its version into the app's resources).</summary>
    public bool Builtin { get; set; }

    public List<BundleRule> Bundles { get; set; } = [];

    /// <summary>Content folder whose files become raw files (used by path), one per file.</summary>
    public string? Raw { get; set; }

    /// <summary>Tags of the raw files.</summary>
    public List<string> RawTags { get; set; } = [];

    internal void Validate(string source)
    {
        if (string.IsNullOrWhiteSpace(Name) || !Engine.Packages.PackageManifest.IsSafeFileName(Name))
        {
            throw new BuildException($"packing rules '{source}': a package needs a plain name, not '{Name}'");
        }
        if (Bundles.Count == 0 && Raw is null)
        {
            throw new BuildException($"packing rules '{source}': package '{Name}' has neither bundles nor a raw folder");
        }
        // The player reads each scheme the enumeration names, in every package; anything else it could not open.
        if (!Enum.IsDefined(Encryption))
        {
            throw new BuildException($"packing rules '{source}': package '{Name}': \"encryption\" must be none, offset or stream");
        }
        if (Encryption != Engine.Packages.BundleEncryption.None && Bundles.Count == 0)
        {
            throw new BuildException($"packing rules '{source}': package '{Name}' holds only raw files, which are never encrypted: remove its \"encryption\"");
        }
        foreach (var b in Bundles)
        {
            if (string.IsNullOrWhiteSpace(b.Name) || (string.IsNullOrWhiteSpace(b.Folder) && b.ScriptTables.Count == 0 && b.Code is null && b.Project is null && b.Projects.Count == 0 && b.Protos is null))
            {
                throw new BuildException($"packing rules '{source}': every bundle of '{Name}' needs a name and a folder, script tables, code, a code project or protos");
            }
            if (b.ScriptTables.Any(t => string.IsNullOrWhiteSpace(t.Name) || string.IsNullOrWhiteSpace(t.Folder)))
            {
                throw new BuildException($"packing rules '{source}': a script table of bundle '{b.Name}' needs a name and a folder");
            }
            foreach (var d in b.Dependencies)
            {
                if (!Bundles.Any(o => o.Name == d))
                {
                    throw new BuildException($"packing rules '{source}': bundle '{b.Name}' of '{Name}' depends on unknown bundle '{d}'");
                }
            }
        }
    }
}
