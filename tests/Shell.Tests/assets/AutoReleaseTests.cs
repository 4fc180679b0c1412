using Engine;
using Game.Asset;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public sealed class AutoReleaseTests : IAsyncLifetime
{
    private PackagesFixture f = null!;

    public async Task InitializeAsync()
    {
        f = await PackagesFixture.CreateAsync();
        f.InitializeAndUpdate();
        f.DownloadAll();
        // One holder of its own, counted as the load lands (an uncounted asset goes at the next release pass),
        // keeps the entries cached while the releasers count up and down.
        var loaded = 0;
        foreach (var path in new[] { "button", "hero" })
        {
            AssetPackageManager.LoadAssetAsync<BundleAsset>(path, 600, _ =>
            {
                AssetPackageManager.IncreaseReferenceCount(path);
                loaded++;
            }, 0);
        }
        // Both callbacks must have run before a test starts, or Count would find no entry or miss
        // the baseline reference.
        f.Until(() => loaded == 2);
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    private static int Count(string path) => AssetPackageManager.GetAssetHandlerSnapshot().Entities.Single(e => e.Key == path).RefCount;

    /// <summary>
    /// Takes the reference and registers the path in step, because Add alone leaves the count
    /// unchanged. From the baseline of 1, one Attach gives 2.
    /// </summary>
    private static AssetAutoReleaser Attach(SceneObject go, string path)
    {
        AssetPackageManager.IncreaseReferenceCount(path);
        var releaser = go.AddComponent<AssetAutoReleaser>();
        releaser.Add(path);
        return releaser;
    }

    [Fact]
    public void An_object_destroyed_before_it_was_ever_awake_still_gives_its_references_back()
    {
        var go = new SceneObject("never awake");
        // Deactivated before the releaser is added, so the component never wakes and its own
        // destruction cannot give the reference back.
        go.SetActive(false);
        var releaser = Attach(go, "button");
        Assert.False(releaser.awaked);
        Assert.Equal(2, Count("button"));
        SceneObject.DestroyImmediate(go);
        // The watch step has to run to find the dead releaser; its count falls from 2 to 1 here.
        f.Frames(2);
        Assert.Equal(1, Count("button"));
        Assert.True(releaser.isDestroy);
    }

    [Fact]
    public void An_awake_object_gives_back_exactly_once_even_when_the_watch_step_meets_it()
    {
        var go = new SceneObject("awake");
        var releaser = Attach(go, "button");
        AssetPackageManager.IncreaseReferenceCount("button");
        releaser.Add("button");
        Assert.True(releaser.awaked);
        // One from setup, one from Attach and one taken by hand make 3. The path is listed twice,
        // so destruction must give back two.
        Assert.Equal(3, Count("button"));
        SceneObject.DestroyImmediate(go);
        Assert.Equal(1, Count("button"));
        f.Frames(3);
        // Frames and a second explicit OnDestroy must both leave the count at 1; another decrement
        // would take the baseline reference.
        releaser.OnDestroy();
        Assert.Equal(1, Count("button"));
    }

    [Fact]
    public void A_clone_holds_its_own_references_and_both_destroyed_restore_the_counts()
    {
        var original = new SceneObject("original");
        var first = Attach(original, "button");
        first.Add("hero");
        AssetPackageManager.IncreaseReferenceCount("hero");
        var copy = new SceneObject("copy");
        copy.SetActive(false);
        var cloned = copy.AddComponent<AssetAutoReleaser>();
        // Imitates a clone by copying the list without counting; OnClone then takes one reference
        // for each copied path. Each asset ends at 3: baseline, original and copy.
        cloned.pathList.AddRange(first.pathList);
        cloned.OnClone();
        Assert.Equal((3, 3), (Count("button"), Count("hero")));

        SceneObject.DestroyImmediate(original);
        SceneObject.DestroyImmediate(copy);
        f.Frames(3);
        Assert.Equal((1, 1), (Count("button"), Count("hero")));
    }

    [Fact]
    public void Remove_path_drops_one_occurrence_without_counting()
    {
        var go = new SceneObject("holder");
        var releaser = Attach(go, "button");
        releaser.Add("button");
        Assert.True(releaser.RemovePath("button"));
        Assert.Equal(["button"], releaser.pathList);
        Assert.False(releaser.RemovePath("hero"));
        // Setup and Attach account for the 2. Neither the second Add nor RemovePath changed it, so
        // the caller must release the reference itself.
        Assert.Equal(2, Count("button"));
    }

    /// <summary>
    /// The share is waiting / 30 + 1 in integer division: 29 gives 1, 30 gives 2 and 61 gives 3.
    /// The added one keeps a short queue moving.
    /// </summary>
    [Theory]
    [InlineData("one waiting", 1, 1)]
    [InlineData("29 waiting walk one a frame", 29, 1)]
    [InlineData("30 waiting walk two a frame", 30, 2)]
    [InlineData("61 waiting walk three a frame", 61, 3)]
    public void Watch_step_handles_a_thirtieth_of_the_queue_plus_one(string _, int waiting, int perFrame)
    {
        var manager = AutoReleaseManager.GetInstance();
        var parent = new SceneObject("parent");
        // An inactive parent keeps the children from waking, so destroying it leaves their
        // references for the watch step to return.
        parent.SetActive(false);
        var objects = Enumerable.Range(0, waiting).Select(i => new SceneObject("o" + i, parent.Transform)).ToList();
        foreach (var o in objects)
        {
            AssetPackageManager.IncreaseReferenceCount("hero");
            o.AddComponent<AssetAutoReleaser>().Add("hero");
        }
        Assert.Equal(waiting, manager.WatchedCount);
        SceneObject.DestroyImmediate(parent);
        var before = Count("hero");
        // Called directly, with no frame run since the destruction, so the drop in both numbers
        // belongs to exactly one step.
        manager.CheckDestroyed();
        Assert.Equal(before - perFrame, Count("hero"));
        Assert.Equal(waiting - perFrame, manager.WatchedCount);
    }

    [Fact]
    public void The_manager_lives_on_its_own_object_that_survives_scene_loads()
    {
        var manager = AutoReleaseManager.GetInstance();
        Assert.Same(manager, AutoReleaseManager.GetInstance());
        Assert.Equal("AutoReleaseManager", manager.SceneObject.Name);
        Assert.True(manager.SceneObject.SurvivesSceneLoad);
    }
}
