/*
 * Checks how the asset cache behind AssetPackageManager shares loads, counts references and lets
 * assets go. Each test starts with the packages initialised, updated and downloaded, then drives
 * loads by running frames and reads the cache's state through snapshots. An asset without
 * references stays for the hold time given at its load, and the tests step frames to either side
 * of that limit. The last test leaves the manager aside and exercises the pool of cache entries
 * directly.
 */
using Engine;
using Engine.Packages;
using Game.Asset;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public sealed class AssetCacheTests : IAsyncLifetime
{
    private PackagesFixture f = null!;

    public async Task InitializeAsync()
    {
        f = await PackagesFixture.CreateAsync();
        f.InitializeAndUpdate();
        f.DownloadAll();
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    /// <summary>
    /// Takes a new snapshot at each call, so values are current. Single also fails the test if a
    /// path has no entry or more than one.
    /// </summary>
    private static AssetHandlerEntityData Entry(string key) => AssetPackageManager.GetAssetHandlerSnapshot().Entities.Single(e => e.Key == key);

    private static bool Cached(string key) => AssetPackageManager.GetAssetHandlerSnapshot().Entities.Any(e => e.Key == key);

    [Fact]
    public void Two_loads_of_one_path_share_the_load_and_both_callbacks_get_the_asset_in_call_order()
    {
        var calls = new List<(int who, BundleAsset? asset)>();
        SpriteAsset? sprite = null;
        // Set inside the second callback, so it can only become true if the nested load answers
        // before its call returns.
        var answeredAtOnce = false;
        AssetPackageManager.LoadAssetAsync<BundleAsset>("button", 5, a => calls.Add((1, a)), 0);
        AssetPackageManager.LoadAssetAsync<BundleAsset>("button", 5, a =>
        {
            calls.Add((2, a));
            // Once complete, a later load answers at once from the cache, keyed by path alone.
            AssetPackageManager.LoadAssetAsync<SpriteAsset>("button", 5, s => sprite = s, 0);
            answeredAtOnce = sprite is not null;
        }, 0);
        // No frame has run yet, so both callbacks still wait on the one shared entry.
        Assert.Equal(2, Entry("button").CallbacksCount);
        f.Until(() => calls.Count == 2);
        Assert.Equal([1, 2], calls.Select(c => c.who));
        Assert.NotNull(calls[0].asset);
        Assert.Same(calls[0].asset, calls[1].asset);
        Assert.True(answeredAtOnce);
        // The nested load asked for another type and still got the very same object.
        Assert.Same(calls[0].asset, sprite);
    }

    [Fact]
    public void A_fresh_asset_is_held_for_its_hold_time_so_a_count_after_further_loads_still_finds_it()
    {
        var arrived = 0;
        // "palette" is counted late, the way a caller counts only once its other loads are done; "button" never.
        AssetPackageManager.LoadAssetAsync<BundleAsset>("button", 3, _ => arrived++, 0);
        AssetPackageManager.LoadAssetAsync<BundleAsset>("palette", 3, _ => arrived++, 0);
        f.Until(() => arrived == 2);
        // Neither asset is counted yet; twenty frames stay within the hold time of 3, so both must
        // still be there.
        f.Frames(20);
        Assert.True(Cached("button"));
        AssetPackageManager.IncreaseReferenceCount("palette");

        // Forty frames since arrival are past the hold time: the uncounted asset goes, the counted
        // one stays.
        f.Frames(20);
        Assert.False(Cached("button"));
        Assert.Equal(1, Entry("palette").RefCount);
        AssetPackageManager.DecreaseReferenceCount("palette");
        // Dropping to zero starts the hold time again in full; the range allows for a little time
        // already passed.
        Assert.InRange(Entry("palette").RemainingReleaseTime, 2.9f, 3.01f);
    }

    [Fact]
    public void Counting_down_starts_the_hold_time_and_counting_up_again_keeps_the_asset()
    {
        BundleAsset? asset = null;
        AssetPackageManager.LoadAssetAsync<BundleAsset>("palette", 3, a =>
        {
            asset = a;
            // Counted inside the callback, so no frame passes with the asset loaded and uncounted.
            AssetPackageManager.IncreaseReferenceCount("palette");
        }, 0);
        f.Until(() => asset is not null);
        AssetPackageManager.DecreaseReferenceCount("palette");
        Assert.InRange(Entry("palette").RemainingReleaseTime, 2.9f, 3.01f);

        f.Frames(20);
        Assert.True(Cached("palette"));
        AssetPackageManager.IncreaseReferenceCount("palette");
        // Well past the hold time, but a count of 1 keeps the asset.
        f.Frames(40);
        Assert.True(Cached("palette"));
        Assert.Equal(1, Entry("palette").RefCount);

        AssetPackageManager.DecreaseReferenceCount("palette");
        // Twenty frames already ran down before the recount. Had they still counted, 20 + 25 = 45
        // would be past the limit, so surviving here shows the hold time began anew.
        f.Frames(25);
        Assert.True(Cached("palette"));
        f.Frames(15);
        Assert.False(Cached("palette"));
    }

    [Fact]
    public void Unloading_unused_ignores_hold_times_but_keeps_counted_assets()
    {
        var loaded = 0;
        foreach (var path in new[] { "button", "palette", "hero" })
        {
            // A hold time of 600 cannot run out during the test, so only the explicit unload can
            // remove an entry.
            AssetPackageManager.LoadAssetAsync<BundleAsset>(path, 600, _ =>
            {
                AssetPackageManager.IncreaseReferenceCount(path);
                loaded++;
            }, 0);
        }
        f.Until(() => loaded == 3);
        // Leaves two entries at zero and "hero" at 1.
        AssetPackageManager.DecreaseReferenceCount("button");
        AssetPackageManager.DecreaseReferenceCount("palette");

        var snapshot = AssetPackageManager.GetAssetHandlerSnapshot().Entities;
        // "hero" was requested last, yet the snapshot lists it first as the only one still
        // counted.
        Assert.Equal("hero", snapshot[0].Key);
        Assert.All(snapshot, e => Assert.True(e.Complete));

        AssetPackageManager.UnloadUnusedAssets(true, true);
        Assert.Equal(["hero"], AssetPackageManager.GetAssetHandlerSnapshot().Entities.Select(e => e.Key));
    }

    [Fact]
    public void A_failed_load_completes_with_null_once_and_logs_the_path()
    {
        using var log = ShellFixture.CaptureLog();
        var calls = new List<BundleAsset?>();
        AssetPackageManager.LoadAssetAsync<BundleAsset>("no/such/asset", 5, calls.Add, 0);
        AssetPackageManager.LoadAssetAsync<BundleAsset>("no/such/asset", 5, calls.Add, 0);
        f.Until(() => calls.Count == 2);
        // Extra frames give a wrongly repeated callback the chance to show up.
        f.Frames(3);
        Assert.Equal([null, null], calls);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.StartsWith("加载资源失败：no/such/asset ", StringComparison.Ordinal));
        // Two requests, one log line: they shared the failed load as they would a good one.
        Assert.Equal(1, log.Lines.Count(l => l.message.StartsWith("加载资源失败：", StringComparison.Ordinal)));
    }

    [Fact]
    public void Counting_an_unknown_path_logs_down_and_ignores_up()
    {
        using var log = ShellFixture.CaptureLog();
        // Counting up creates no entry, so the count down that follows finds nothing to lower and
        // logs the error.
        AssetPackageManager.IncreaseReferenceCount("ghost");
        AssetPackageManager.DecreaseReferenceCount("ghost");
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message == "删除 ghost 引用计数错误!");
        Assert.False(Cached("ghost"));
    }

    [Fact]
    public void Sync_load_joins_a_running_async_load()
    {
        BundleAsset? viaCallback = null;
        AssetPackageManager.LoadAssetAsync<BundleAsset>("hero", 5, a => viaCallback = a, 0);
        // No frame runs between the two loads. The sync call itself has to finish the pending load
        // and run its callback before it returns.
        var sync = AssetPackageManager.LoadAssetSync<BundleAsset>("hero", 5);
        Assert.NotNull(sync);
        Assert.Same(sync, viaCallback);
        Assert.IsType<PrefabAsset>(sync);
    }

    [Fact]
    public void The_entity_pool_keeps_at_most_512()
    {
        for (var i = 0; i < 600; i++)
        {
            // Entries go in with a used state, so the reuse below shows that it is cleared.
            AssetHandlerEntity.ReleasePooled(new AssetHandlerEntity { refCount = 3, asset = null, complete = true });
        }
        // 600 releases overfill the pool; the surplus is not kept.
        Assert.Equal(AssetHandlerEntity.c_MaxPoolSize, AssetHandlerEntity.PooledCount);
        var reused = AssetHandlerEntity.Get(4, null);
        // The hold time of 4 comes from the Get call, the other values from the reset.
        Assert.Equal((0, false, 4f, 0), (reused.refCount, reused.complete, reused.holdTime, reused.callbacks.Count));
    }
}
