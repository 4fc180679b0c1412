using System.Security.Cryptography;
using System.Text;
using Engine;
using Formats.Settings;
using Packer.Common;

namespace Packer.Keys;

/// <summary>
/// Makes a fresh set of build secrets and the manifest signing key, and writes them beside the content:
/// build_settings.json (which the app ships) and keys/manifest_signing_key.pem (which it must not).
/// </summary>
public static class KeyMaker
{
    private const string ScriptKeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public sealed record Written(string SettingsPath, string PrivateKeyPath);

    public static Written Create(string contentFolder, string? crashReportAppId = null, uint? bundleOffset = null, byte? streamKey = null, bool force = false)
    {
        var settingsPath = Path.Combine(contentFolder, BuildSettings.FileName);
        var keyPath = SigningKeyFile.PathIn(contentFolder);
        // Replacing keys strands every client built with the old ones, so it is never done by accident.
        if (!force && (File.Exists(settingsPath) || File.Exists(keyPath)))
        {
            throw new PackerException($"{settingsPath} or {keyPath} exists already; pass --force to replace both (clients built with the old keys can no longer read new content)");
        }
        using var signing = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var settings = new BuildSettings(
            RandomNumberGenerator.GetString(ScriptKeyAlphabet, 16),
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            bundleOffset ?? (uint)RandomNumberGenerator.GetInt32(16, 256),
            streamKey ?? (byte)RandomNumberGenerator.GetInt32(1, 256),
            crashReportAppId ?? "app-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(5)),
            SigningKeyFile.PublicKeyOf(signing));
        var json = Encoding.UTF8.GetBytes(settings.ToJson() + "\n");
        var pem = Encoding.ASCII.GetBytes(signing.ExportPkcs8PrivateKeyPem() + "\n");

        // Both are checked before either is written, so a failure leaves the old pair as it was.
        VerifyKey(pem, settings);
        VerifySettings(json, settings, settingsPath);
        VerifiedOutput.WriteAtomically(keyPath, pem, ownerOnly: true);
        VerifiedOutput.WriteAtomically(settingsPath, json);
        return new Written(settingsPath, keyPath);
    }

    private static void VerifySettings(byte[] json, BuildSettings expected, string path)
    {
        var back = BuildSettings.Parse(Encoding.UTF8.GetString(json), path);
        if (back.ToJson() != expected.ToJson())
        {
            throw new PackerException($"{path} does not read back as the settings that were made");
        }
    }

    private static void VerifyKey(byte[] pem, BuildSettings settings)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(Encoding.ASCII.GetString(pem));
        if (SigningKeyFile.PublicKeyOf(key) != settings.ManifestPublicKey)
        {
            throw new PackerException("the signing key does not match the public key in the settings");
        }
        using var verifier = ECDsa.Create();
        verifier.ImportSubjectPublicKeyInfo(Convert.FromBase64String(settings.ManifestPublicKey), out _);
        var probe = "manifest"u8.ToArray();
        if (!verifier.VerifyData(probe, key.SignData(probe, HashAlgorithmName.SHA256), HashAlgorithmName.SHA256))
        {
            throw new PackerException("a signature made with the new key does not verify with its public key");
        }
    }
}
