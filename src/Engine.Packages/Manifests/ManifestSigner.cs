/*
 * Signs manifest bytes with a private key and checks such signatures against a public key. Verify
 * imports the key through ImportPublicKey for each call, and both sides must use the same hash and
 * signature format.
 */
using System.Security.Cryptography;

namespace Engine.Packages;

/// <summary>Detached ECDSA P-256 (SHA-256, IEEE P1363 form) signatures of manifest bytes.</summary>
public static class ManifestSigner
{
    /// <summary>
    /// This format is r and s side by side at fixed width, 64 bytes for P-256.
    /// </summary>
    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey) =>
        privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>Whether <paramref name="signature"/> is a signature of <paramref name="manifest"/> by the key given as base64 SubjectPublicKeyInfo.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, string publicKeyBase64)
    {
        // An unreadable key throws PackageException; a signature that does not match only returns
        // false.
        using var key = ImportPublicKey(publicKeyBase64);
        return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// The caller owns the returned key and must dispose it.
    /// </summary>
    public static ECDsa ImportPublicKey(string publicKeyBase64)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // No caller receives the key on failure, so it is released here.
            key.Dispose();
            throw new PackageException($"the manifest public key cannot be read: {e.Message}");
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new PackageException("the manifest public key is not a P-256 key");
        }
        return key;
    }
}
