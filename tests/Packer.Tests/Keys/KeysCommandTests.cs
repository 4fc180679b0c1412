using System.Security.Cryptography;
using Engine;
using Formats.Settings;
using Packer.Keys;
using Packer.Tests.Common;

namespace Packer.Tests.Keys;

public class KeysCommandTests
{
    [Fact]
    public void Writes_settings_and_the_matching_private_key_beside_the_content()
    {
        using var temp = new TempFolder();

        var (code, output, error) = PackerCli.Run("keys", "--content", temp.Path, "--crash-app-id", "crash-1", "--bundle-offset", "77");

        Assert.Equal((0, ""), (code, error));
        var settings = BuildSettings.Load(temp.At(BuildSettings.FileName), new System.Collections.Hashtable());
        Assert.Equal(("crash-1", 77u), (settings.CrashReportAppId, settings.BundleOffset));
        Assert.NotEqual(0, settings.StreamKey);
        using var key = SigningKeyFile.Load(SigningKeyFile.PathIn(temp.Path));
        using var verifier = ECDsa.Create();
        verifier.ImportSubjectPublicKeyInfo(Convert.FromBase64String(settings.ManifestPublicKey), out _);
        var signature = key.SignData("manifest"u8, HashAlgorithmName.SHA256);
        Assert.True(verifier.VerifyData("manifest"u8, signature, HashAlgorithmName.SHA256));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(SigningKeyFile.PathIn(temp.Path)), StringComparison.Ordinal);
        Assert.DoesNotContain(settings.ScriptKey, output, StringComparison.Ordinal);
        Assert.DoesNotContain(settings.SignSalt, output, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SigningKeyFile.PathIn(temp.Path)));
        }
    }

    [Fact]
    public void Existing_keys_are_replaced_only_when_asked()
    {
        using var temp = new TempFolder();
        Assert.Equal(0, PackerCli.Run("keys", "--content", temp.Path).Code);
        var first = File.ReadAllText(temp.At(BuildSettings.FileName));

        var (code, _, error) = PackerCli.Run("keys", "--content", temp.Path);

        Assert.Equal(1, code);
        Assert.Contains("--force", error, StringComparison.Ordinal);
        Assert.Equal(first, File.ReadAllText(temp.At(BuildSettings.FileName)));
        Assert.Equal(0, PackerCli.Run("keys", "--content", temp.Path, "--force").Code);
        Assert.NotEqual(first, File.ReadAllText(temp.At(BuildSettings.FileName)));
    }

    [Fact]
    public void The_demo_settings_load_and_match_the_demo_signing_key()
    {
        var demo = Path.Combine(RepositoryRoot(), "demo");

        var settings = BuildSettings.Load(Path.Combine(demo, BuildSettings.FileName), new System.Collections.Hashtable());
        using var key = SigningKeyFile.Load(SigningKeyFile.PathIn(demo));

        Assert.Equal(settings.ManifestPublicKey, SigningKeyFile.PublicKeyOf(key));
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
