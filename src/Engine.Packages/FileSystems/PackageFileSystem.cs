namespace Engine.Packages;

/// <summary>
/// A place a package's files come from: inside the application, the download cache, or a content folder.
/// Created by type name from <see cref="FileSystemParameters"/>, so a caller may derive its own.
/// </summary>
public abstract class PackageFileSystem
{
    public string PackageName { get; private set; } = "";

    /// <summary>The folder this file system reads.</summary>
    public string Root { get; private set; } = "";

    public IDecryptionServices? DecryptionServices { get; private set; }

    internal void Create(string packageName, string? packageRoot)
    {
        PackageName = packageName;
        Root = Path.GetFullPath(packageRoot ?? DefaultRoot(packageName));
    }

    protected abstract string DefaultRoot(string packageName);

    /// <summary>Takes one named parameter; an unknown name is refused so a misspelt parameter is not silently lost.</summary>
    public virtual void SetParameter(string name, object? value)
    {
        if (name == FileSystemParameterNames.DecryptionServices)
        {
            DecryptionServices = value as IDecryptionServices ?? (value is null ? null
                : throw new PackageException($"package '{PackageName}': \"{name}\" must be a decryption service"));
            return;
        }
        throw new PackageException($"package '{PackageName}': {GetType().Name} does not take the parameter \"{name}\"");
    }

    /// <summary>Reads what the file system needs to answer lookups; runs off the main thread.</summary>
    internal abstract void Initialize();

    /// <summary>Whether this file system is where the bundle comes from.</summary>
    public abstract bool Belongs(PackageBundle bundle);

    /// <summary>Whether the bundle's file is present and complete.</summary>
    public abstract bool Exists(PackageBundle bundle);

    public virtual bool NeedDownload(PackageBundle bundle) => false;

    /// <summary>Local path of the bundle's file (whether or not it is there yet).</summary>
    public abstract string GetFilePath(PackageBundle bundle);

    /// <summary>Manifest and signature bytes of a version kept by this file system, or null.</summary>
    internal virtual (byte[] Manifest, byte[]? Signature)? ReadManifest(string version)
    {
        var path = Path.Combine(Root, PackageLayout.ManifestFileName(PackageName, version));
        if (!File.Exists(path))
        {
            return null;
        }
        var sig = Path.Combine(Root, PackageLayout.SignatureFileName(PackageName, version));
        return (File.ReadAllBytes(path), File.Exists(sig) ? File.ReadAllBytes(sig) : null);
    }

    /// <summary>
    /// Opens the bundle synchronously or starts an asynchronous open, through the decryption service for
    /// stored-encrypted bundles; with <paramref name="expectedHash"/> the file is checked against it as it is read.
    /// </summary>
    internal virtual BundleOpening Open(PackageBundle bundle, bool async, string? expectedHash = null)
    {
        var path = GetFilePath(bundle);
        if (!bundle.IsEncrypted)
        {
            return async
                ? new BundleOpening(bundle.BundleName, AssetBundle.LoadFromFileAsync(path, bundle.Crc, 0, expectedHash), null, null)
                : new BundleOpening(bundle.BundleName, null, AssetBundle.LoadFromFile(path, bundle.Crc, 0, expectedHash), null);
        }
        var service = DecryptionServices
            ?? throw new PackageException($"bundle '{bundle.BundleName}' is stored encrypted but package '{PackageName}' has no decryption service");
        var info = new DecryptFileInfo(bundle.BundleName, path, bundle.Crc, expectedHash, bundle.Encryption);
        var result = async ? service.LoadAssetBundleAsync(info) : service.LoadAssetBundle(info);
        return new BundleOpening(bundle.BundleName, result.CreateRequest, result.Result, result.ManagedStream) { Fallback = () => service.LoadAssetBundleFallback(info) };
    }
}
