/*
 * Checks the AssetManager facade on top of the package cache: how it turns paths into addresses,
 * what its typed getters return and how releasers tie a reference to a scene object. Each test
 * starts with everything downloaded. Loads through the facade land in the same cache
 * AssetPackageManager reports on, so reference counts are read from its snapshot.
 */
using Engine;
using Game.Asset;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public sealed class AssetManagerTests : IAsyncLifetime
{
    private PackagesFixture f = null!;

    public async Task InitializeAsync()
    {
        f = await PackagesFixture.CreateAsync();
        f.InitializeAndUpdate();
        f.DownloadAll();
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    [Fact]
    public void Async_and_sync_data_loads_of_one_path_ask_for_different_addresses()
    {
        // The async address joins the folders with an underscore and drops the extension.
        Assert.Equal("cfg_item", AssetManager.AsyncDataAddress("cfg/item.txt"));
        var facade = AssetManager.GetInstance();
        // Starts empty rather than null, because null is a possible answer and must end the wait
        // below as well.
        byte[]? viaAsync = [];
        facade.LoadDataAsync("cfg/item.txt", b => viaAsync = b, true);
        f.Until(() => viaAsync is null || viaAsync.Length > 0);
        Assert.Equal("sword=1\nshield=2\n", System.Text.Encoding.UTF8.GetString(viaAsync!));
        // The sync load drops the folders: "item" is no address of the data package.
        Assert.Null(facade.LoadDataSync("cfg/item.txt", true));
        // Without a folder in the path, dropping folders changes nothing and the sync load finds
        // "levels".
        Assert.Equal("1,2,3", System.Text.Encoding.UTF8.GetString(facade.LoadDataSync("levels.txt", true)!));
    }

    [Fact]
    public void The_cache_is_keyed_by_path_alone_whatever_kind_is_asked_for()
    {
        var facade = AssetManager.GetInstance();
        BundleAsset? first = null;
        SpriteAsset? second = null;
        string? path = null;
        facade.GetObject("button", 5, o =>
        {
            first = o;
            // Both nested calls ask for a path that is now cached. The wait below watches only the
            // first result, so they must have answered by the time it ends.
            facade.GetSprite("button", 5, s => second = s);
            facade.GetAsset("button", 5, p => path = p);
        });
        f.Until(() => first is not null);
        Assert.Same(first, second);
        Assert.Equal("button", path);
    }

    [Fact]
    public void Sub_objects_need_an_asset_name()
    {
        using var log = ShellFixture.CaptureLog();
        var facade = AssetManager.GetInstance();
        // With no asset name the call logs an error naming the path and returns null.
        Assert.Null(facade.GetSubObjectByPhysicalPath("art/ui", "button", null));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("art/ui", StringComparison.Ordinal));
        Assert.IsType<SpriteAsset>(facade.GetSubObjectByPhysicalPath("art/ui", "button", "button"));
    }

    [Fact]
    public void An_auto_releaser_added_by_the_facade_holds_one_reference_until_its_object_goes()
    {
        var facade = AssetManager.GetInstance();
        var loaded = false;
        facade.GetObject("hero", 600, _ =>
        {
            facade.IncreaseReferenceCount("hero");
            loaded = true;
        });
        f.Until(() => loaded);
        var go = new SceneObject("holder");
        facade.AddAssetAutoReleaser(go, "hero");
        // A second call for the same object and path adds another component with its own
        // reference.
        facade.AddAssetAutoReleaser(go, "hero");
        Assert.Equal(2, go.GetComponents<AssetAutoReleaser>().Count);
        int Count() => AssetPackageManager.GetAssetHandlerSnapshot().Entities.Single(e => e.Key == "hero").RefCount;
        // One reference from the load callback and one from each of the two releasers.
        Assert.Equal(3, Count());
        SceneObject.DestroyImmediate(go);
        // Destroying the object gives back the releasers' two references and leaves the callback's
        // own.
        Assert.Equal(1, Count());
        facade.Release("hero");
        // The hold time of 600 is far from over, so it is this call that removes the entry, now at
        // zero.
        facade.UnloadUnusedAssets(false);
        Assert.DoesNotContain(AssetPackageManager.GetAssetHandlerSnapshot().Entities, e => e.Key == "hero");
    }
}
