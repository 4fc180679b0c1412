/*
 * Follows one package through the whole host mode path: version, manifest, download by tag, load
 * on demand and synchronous load, against the fixture's own server. The steps build on each other,
 * since what each one finds in the cache was put there by those before it, so their order must
 * stay.
 */
namespace Engine.Packages.Tests.Loading;

[Collection(Collections.Runtime)]
public sealed class HostModeTests
{
    [Fact]
    public async Task Version_manifest_download_and_load_through_the_real_cdn()
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = f.CreateUpdatedHost("GameArt", new OffsetDecryption());
        Assert.Equal(f.CurrentVersion("GameArt"), art.GetPackageVersion());

        var first = art.CreateResourceDownloader(["first"], 10, 1);
        // "first" tags the ui bundle; it depends on shared, so both come.
        Assert.Equal(["shared", "ui"], first.Files.Select(b => b.BundleName).Order().ToArray());
        var records = new List<DownloadUpdateData>();
        first.DownloadUpdateCallback = records.Add;
        first.BeginDownload();
        Pump.Until(first);
        Assert.True(first.Status == OperationStatus.Succeeded, first.Error);
        // The last progress record has to report the full size, not stop at the update before it.
        Assert.Equal(first.TotalDownloadBytes, records[^1].CurrentDownloadBytes);
        Assert.Equal(2, records[^1].CurrentDownloadCount);
        // Sorting must change nothing: the byte count may repeat between records but not fall.
        Assert.Equal(records.Select(r => r.CurrentDownloadBytes).Order(), records.Select(r => r.CurrentDownloadBytes));

        // This downloader is only listed and not begun, which leaves scenes missing for the load
        // of "hero" below.
        var rest = art.CreateResourceDownloader(10, 1);
        Assert.Equal(["scenes"], rest.Files.Select(b => b.BundleName).ToArray());

        var sprite = art.LoadAssetAsync<SpriteAsset>("button");
        Pump.Until(sprite);
        Assert.True(sprite.Status == OperationStatus.Succeeded, sprite.LastError);
        var s = sprite.GetAssetObject<SpriteAsset>()!;
        Assert.Equal((8, 8), (s.Width, s.Height));
        Assert.Equal(200, s.Texture.Pixels[0]);

        // Not downloaded yet: the load fetches the bundle on demand.
        var prefab = art.LoadAssetAsync<PrefabAsset>("hero");
        Pump.Until(prefab);
        Assert.True(prefab.Status == OperationStatus.Succeeded, prefab.LastError);
        Assert.Equal("Weapon", prefab.GetAssetObject<PrefabAsset>()!.Root.Children[0].Name);
        Assert.False(art.IsNeedDownloadFromRemote("hero"));

        // Works synchronously because all three bundles are in the cache by now: two from the
        // tagged download, scenes from the load of "hero".
        var material = art.LoadAssetSync<MaterialAsset>("base");
        Assert.Equal("Demo/Unlit", material.GetAssetObject<MaterialAsset>()!.Shader);
        sprite.Release();
        prefab.Release();
        material.Release();
    }
}
