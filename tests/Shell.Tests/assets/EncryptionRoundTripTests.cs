using System.Text;
using Engine;
using Engine.Packages;
using Game.Asset;

namespace Shell.Tests.assets;

/// <summary>Each encryption scheme the packer offers, on art and on data, packed and then opened through the shell's own initialisation.</summary>
[Collection(Collections.Runtime)]
public sealed class EncryptionRoundTripTests
{
    [Theory]
    [InlineData(BundleEncryption.None)]
    [InlineData(BundleEncryption.Offset)]
    [InlineData(BundleEncryption.Stream)]
    public async Task Art_and_data_packed_with_a_scheme_load_in_the_shell(BundleEncryption scheme)
    {
        var rules = PackageTree.Rules(scheme);
        rules.Packages.Single(p => p.Name == "GameData").Encryption = scheme;
        await using var f = await PackagesFixture.CreateAsync(rules);
        f.InitializeAndUpdate();
        f.DownloadAll();

        var manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(f.Cdn, "GameData", $"GameData_{f.CurrentVersion("GameData")}.manifest")), "GameData");
        Assert.All(manifest.Bundles, b => Assert.Equal(scheme, b.Encryption));
        Assert.Equal("1,2,3", Encoding.UTF8.GetString(AssetManager.GetInstance().LoadDataSync("levels.txt", true)!));
        var hero = PackageSystem.GetPackage(PackageNameType.Art).LoadAssetAsync<PrefabAsset>("hero");
        f.Until(() => hero.IsDone);
        Assert.Equal(OperationStatus.Succeeded, hero.Status);
        hero.Release();
    }
}
