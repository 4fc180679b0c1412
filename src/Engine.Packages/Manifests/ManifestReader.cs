/*
 * Accepts manifest bytes only if they pass each check in turn: signature, content, then identity.
 * Read runs the three and returns a linked manifest or throws PackageException; CheckVersionText
 * tests a version string before it is used in a file name.
 */
namespace Engine.Packages;

/// <summary>Turns fetched manifest bytes into an active-able manifest, or refuses them with a reason.</summary>
internal static class ManifestReader
{
    public static PackageManifest Read(byte[] manifest, byte[]? signature, string packageName, string version, string publicKey)
    {
        var source = PackageLayout.ManifestFileName(packageName, version);
        // The signature is required and checked only when a public key is given.
        if (publicKey.Length > 0)
        {
            if (signature is null || signature.Length == 0)
            {
                throw new PackageException($"manifest '{source}' is not signed");
            }
            // The file holds base64 text; Trim drops a trailing line break.
            var text = System.Text.Encoding.ASCII.GetString(signature).Trim();
            byte[] raw;
            try
            {
                raw = Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                throw new PackageException($"manifest '{source}': the signature file is not base64");
            }
            // Verified over the exact bytes received, before any of them are parsed.
            if (!ManifestSigner.Verify(manifest, raw, publicKey))
            {
                throw new PackageException($"manifest '{source}': the signature does not verify with this build's key");
            }
        }
        var parsed = PackageManifest.Parse(manifest, source);
        // Catches a well-formed manifest served under another name: asking for version "2" and
        // getting "1" fails.
        if (parsed.PackageName != packageName || parsed.PackageVersion != version)
        {
            throw new PackageException($"manifest '{source}' describes package '{parsed.PackageName}' version '{parsed.PackageVersion}', not '{packageName}' version '{version}'");
        }
        return parsed;
    }

    public static void CheckVersionText(string packageName, string version)
    {
        // Tests the complete file name, so "1/2" fails on the slash, and the 200-character limit
        // includes the package name and extension.
        if (string.IsNullOrEmpty(version) || !PackageManifest.IsSafeFileName(PackageLayout.ManifestFileName(packageName, version)))
        {
            throw new PackageException($"package '{packageName}': '{version}' is not a valid version");
        }
    }
}
