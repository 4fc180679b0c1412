namespace Engine.Packages;

/// <summary>Finds a verified manifest of a version: the cache first, then the shipped copy, then the remote hosts.</summary>
internal static class ManifestFetch
{
    private const long MaxManifestBytes = 64L << 20;

    public static async Task<PackageManifest> LoadAsync(ContentPackage package, string version, CancellationToken cancellation)
    {
        ManifestReader.CheckVersionText(package.Name, version);
        if (package.Editor is { } editor)
        {
            return editor.SimulatedManifest;
        }
        var key = PackageSystem.Options.ManifestPublicKey;
        if (package.Cache is { } cache && cache.ReadManifest(version) is { } cached)
        {
            try
            {
                return ManifestReader.Read(cached.Manifest, cached.Signature, package.Name, version, key);
            }
            catch (PackageException e)
            {
                PackageSystem.Warn($"cached manifest of '{package.Name}' version {version} refused, fetching it again: {e.Message}");
            }
        }
        if (package.Builtin?.ReadManifest(version) is { } shipped)
        {
            return ManifestReader.Read(shipped.Manifest, shipped.Signature, package.Name, version, key);
        }
        if (package.Cache?.RemoteServices is not { } remote)
        {
            throw new PackageException($"package '{package.Name}': manifest '{PackageLayout.ManifestFileName(package.Name, version)}' is not inside the application");
        }
        var manifestBytes = await RemoteFetch.GetAsync(remote, PackageLayout.ManifestFileName(package.Name, version), "", MaxManifestBytes, false, cancellation).ConfigureAwait(false);
        var signature = await RemoteFetch.GetAsync(remote, PackageLayout.SignatureFileName(package.Name, version), "", 4096, true, cancellation).ConfigureAwait(false);
        var manifest = ManifestReader.Read(manifestBytes, signature.Length > 0 ? signature : null, package.Name, version, key);
        package.Cache.WriteManifest(version, manifestBytes, signature.Length > 0 ? signature : null);
        return manifest;
    }
}
