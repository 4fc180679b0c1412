/*
 * Gets one version's manifest for the operations that switch to it or download ahead of it.
 * Sources are tried in order of cost, and ManifestReader.Read checks what each stored or remote
 * source gives against the package name, version and key. Only a remote result is written to the
 * cache, so a later call for that version can be answered without the network. Nothing here makes
 * a manifest active; that is left to the caller.
 */
namespace Engine.Packages;

/// <summary>Finds a verified manifest of a version: the cache first, then the shipped copy, then the remote hosts.</summary>
internal static class ManifestFetch
{
    private const long MaxManifestBytes = 64L << 20;

    public static async Task<PackageManifest> LoadAsync(ContentPackage package, string version, TimeSpan rootBudget, CancellationToken cancellation)
    {
        // Runs first because the version text goes into file names and URLs below.
        ManifestReader.CheckVersionText(package.Name, version);
        if (package.Editor is { } editor)
        {
            return editor.SimulatedManifest;
        }
        var key = PackageSystem.Options.ManifestPublicKey;
        if (package.Cache is { } cache && cache.ReadManifest(version) is { } cached)
        {
            // A cached copy that fails its check is only warned about, since the sources below can
            // still supply the manifest and a remote fetch writes the cache entry anew.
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
            // No catch here, unlike the cache: a shipped manifest that is refused ends the load.
            return ManifestReader.Read(shipped.Manifest, shipped.Signature, package.Name, version, key);
        }
        if (package.Cache?.RemoteServices is not { } remote)
        {
            throw new PackageException($"package '{package.Name}': manifest '{PackageLayout.ManifestFileName(package.Name, version)}' is not inside the application");
        }
        var manifestName = PackageLayout.ManifestFileName(package.Name, version);
        var signatureName = PackageLayout.SignatureFileName(package.Name, version);
        // Manifest and signature come from the same root, and are checked before the other root is given up.
        var (manifest, manifestBytes, signature) = await RemoteFetch.FromEitherRootAsync(remote, manifestName, rootBudget, async (url, ct) =>
        {
            var bytes = (await RemoteFetch.GetAsync(url(manifestName), MaxManifestBytes, false, ct).ConfigureAwait(false))!;
            var sig = await RemoteFetch.GetAsync(url(signatureName), 4096, true, ct).ConfigureAwait(false);
            // An empty signature file counts as a missing one, so the reader and the cache both
            // get null.
            sig = sig is { Length: > 0 } ? sig : null;
            return (ManifestReader.Read(bytes, sig, package.Name, version, key), bytes, sig);
        }, cancellation).ConfigureAwait(false);
        package.Cache.WriteManifest(version, manifestBytes, signature);
        return manifest;
    }
}
