using Engine.Packages;

namespace Game.Asset;

/// <summary>The built-in file system of the art and raw packages: shipped bundles are read in place, never unpacked to the cache.</summary>
public class CustomBuiltinFileSystem : BuiltinFileSystem
{
    /// <summary>Parameters naming this class, so the package system creates it by name; <paramref name="packageRoot"/> null means the default folder.</summary>
    public static FileSystemParameters CreateCustomBuiltinFileSystemParameters(IDecryptionServices? decryptionServices, string? packageRoot) =>
        new FileSystemParameters(FileSystemParameters.ClassName<CustomBuiltinFileSystem>(), packageRoot)
            .AddParameter(FileSystemParameterNames.DecryptionServices, decryptionServices);

    public override bool IsUnpackBundleFile(PackageBundle bundle) => false;
}
