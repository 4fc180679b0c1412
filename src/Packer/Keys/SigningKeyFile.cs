using System.Security.Cryptography;
using Packer.Common;

namespace Packer.Keys;

/// <summary>
/// The manifest signing key: ECDSA P-256 as PKCS#8 PEM, kept beside the content in keys/ and never
/// shipped in the app (the app carries only the public half, in its build settings).
/// </summary>
public static class SigningKeyFile
{
    public const string RelativePath = "keys/manifest_signing_key.pem";

    public static string PathIn(string contentFolder) => Path.Combine(contentFolder, RelativePath);

    public static ECDsa Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new PackerException($"the signing key {path} does not exist (make one with the keys command)");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new PackerException($"the signing key {path} is not a PEM private key", e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new PackerException($"the signing key {path} is not a P-256 key");
        }
        return key;
    }

    /// <summary>The base64 SubjectPublicKeyInfo that build settings carry for this key.</summary>
    public static string PublicKeyOf(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
