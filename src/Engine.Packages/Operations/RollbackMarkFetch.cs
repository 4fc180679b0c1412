/*
 * Decides whether a device may go below the version it already accepted, for
 * UpdatePackageManifestOperation when a rollback is allowed. Returning normally means yes, and a
 * refusal is a PackageException. The mark and its signature are fetched from one root and checked
 * together inside the callback, so a root with a missing or unfit mark fails as a whole.
 */
using System.Globalization;

namespace Engine.Packages;

/// <summary>Finds the team's signed rollback mark that allows a device to go back to a lower version, on either root.</summary>
internal static class RollbackMarkFetch
{
    /// <summary>Throws, naming the packer's rollback command, unless a verified mark allows <paramref name="version"/> below <paramref name="floor"/>.</summary>
    public static async Task RequireAsync(ContentPackage package, string version, long floor, TimeSpan rootBudget, CancellationToken cancellation)
    {
        var refused = $"package '{package.Name}': the version server names version {version}, lower than version {floor} already in use, and no rollback mark signed by the team allows it (a team marks a rollback target with `packer rollback --to {version}`)";
        // NumberStyles.None takes digits alone, so a version such as "1.2" or "-3" has no number
        // to compare with a mark and is refused.
        if (package.Cache?.RemoteServices is not { } remote || !long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var target))
        {
            throw new PackageException(refused);
        }
        var markName = PackageLayout.RollbackMarkFileName(package.Name, version);
        var signatureName = PackageLayout.RollbackMarkSignatureFileName(package.Name, version);
        var key = PackageSystem.Options.ManifestPublicKey;
        try
        {
            await RemoteFetch.FromEitherRootAsync(remote, markName, rootBudget, async (url, ct) =>
            {
                // A missing mark comes back as null and is turned into an exception, so that this
                // root counts as failed.
                var bytes = await RemoteFetch.GetAsync(url(markName), 4096, true, ct).ConfigureAwait(false)
                    ?? throw new PackageException($"{url(markName)}: no rollback mark");
                var signature = await RemoteFetch.GetAsync(url(signatureName), 4096, true, ct).ConfigureAwait(false);
                var mark = RollbackMark.Read(bytes, signature, markName, key);
                // The signature vouches for the mark's content, not for the file name it was
                // served under, so a genuine mark of another package or version must be refused
                // here.
                if (mark.PackageName != package.Name || mark.Version != target)
                {
                    throw new PackageException($"rollback mark '{markName}' names {mark.PackageName} version {mark.Version}");
                }
                // UpTo is inclusive: with UpTo 12, a device whose floor is 12 may go back, and one
                // at 13 may not.
                if (floor > mark.UpTo)
                {
                    throw new PackageException($"rollback mark '{markName}' holds up to version {mark.UpTo}, and this device is past it");
                }
                return mark;
            }, cancellation).ConfigureAwait(false);
        }
        catch (PackageException e)
        {
            // Puts the general refusal before the specific cause. Other exceptions, such as
            // cancellation, pass through unchanged.
            throw new PackageException($"{refused}: {e.Message}");
        }
    }
}
