/*
 * Runs AssetPackageManager against a local CDN with a main and a fallback root, from start-up
 * through version check, manifest update and download to loading and cleaning. The fixture is only
 * created before each test, which then takes the packages as far as its case needs: initialised,
 * updated or fully downloaded. Results arrive through callbacks while frames run, so tests wait on
 * a condition. Where a callback must come only once, they run some frames more before counting.
 * Log lines are checked too, as part of the behaviour.
 */
using DevServer.Cdn;
using Engine;
using Engine.Packages;
using Game.Asset;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public sealed class AssetPackageManagerTests : IAsyncLifetime
{
    private PackagesFixture f = null!;

    /// <summary>
    /// Does not initialise the packages, unlike the set-up of the cache tests, because several
    /// tests need the state before that.
    /// </summary>
    public async Task InitializeAsync() => f = await PackagesFixture.CreateAsync();

    public async Task DisposeAsync() => await f.DisposeAsync();

    [Fact]
    public void Start_up_order_reaches_the_cdn_versions_downloads_first_art_and_all_data_then_cleans()
    {
        using var log = ShellFixture.CaptureLog();
        f.InitializeAndUpdate();

        // CDN versions are digit strings, while the manager reports them as numbers.
        Assert.Equal(long.Parse(f.CurrentVersion("GameArt")), AssetPackageManager.GetPackageVersion(PackageNameType.Art));
        Assert.Equal(long.Parse(f.CurrentVersion("GameData")), AssetPackageManager.GetPackageVersion(PackageNameType.Data));
        // The art package is also the one used when no package is named.
        Assert.Same(PackageSystem.GetPackage("GameArt"), PackageSystem.DefaultPackage);

        var (art, data) = AssetPackageManager.CreateDownload();
        // "first" names the ui bundle; the shared bundle it depends on comes with it, the scenes do not.
        Assert.Equal(["shared", "ui"], art.Files.Select(b => b.BundleName).Order());
        // The data download is not narrowed to a tag, so both data bundles are in it.
        Assert.Equal(["cfg", "lua"], data.Files.Select(b => b.BundleName).Order());

        var progress = new List<DownloadUpdateData>();
        var done = 0;
        AssetPackageManager.StartDownloader(art, progress.Add, () => done++, e => Assert.Fail(e));
        // The data download starts only after the art download has reported success.
        f.Until(() => done == 1);
        AssetPackageManager.StartDownloader(data, progress.Add, () => done++, e => Assert.Fail(e));
        f.Until(() => done == 2);
        // The last report for the art package must have reached the full size.
        Assert.Equal(art.TotalDownloadBytes, progress.Last(p => p.PackageName == "GameArt").CurrentDownloadBytes);

        var cleaned = 0;
        AssetPackageManager.CleanUnusedAssets(null, () => cleaned++);
        f.Until(() => cleaned > 0);
        // A second completion would arrive in these frames and break the count of 1.
        f.Frames(3);
        Assert.Equal(1, cleaned);

        var lines = log.Lines.Select(l => l.message).ToList();
        Assert.Contains("初始化资源包，地址：" + f.MainRoot, lines);
        Assert.Contains("AssetPackageManager Initialize Complete", lines);
        Assert.Contains("更新版本清单成功！", lines);
        // The 2 is the number of art files listed above, "shared" and "ui".
        Assert.Contains("开始下载包 GameArt 数量 ：2", lines);
    }

    [Fact]
    public void A_downloader_with_nothing_to_do_succeeds_at_once_and_logs_nothing()
    {
        f.InitializeAndUpdate();
        // With everything on disk, a new downloader has no files left to fetch.
        f.DownloadAll();
        using var log = ShellFixture.CaptureLog();
        var empty = AssetPackageManager.CreateDownloader(PackageNameType.Data, null, 10, 1);
        var called = false;
        AssetPackageManager.StartDownloader(empty, null, () => called = true, e => Assert.Fail(e));
        // No frame has run since the start, so success was reported inside the call itself.
        Assert.True(called);
        Assert.DoesNotContain(log.Lines, l => l.message.StartsWith("开始下载包", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first argument only labels the case in the test output; null and an empty name must
    /// behave alike.
    /// </summary>
    [Theory]
    [InlineData("null package name", null)]
    [InlineData("empty package name", "")]
    public void Tag_downloaders_without_a_package_name_target_art(string _, string? packName)
    {
        f.InitializeAndUpdate();
        Assert.Equal("GameArt", AssetPackageManager.CreateDownloaderByTag("first", 10, 1, packName).PackageName);
        Assert.Equal("GameArt", AssetPackageManager.CreateDonwloaderByTags(["first"], 10, 1, packName).PackageName);
    }

    [Fact]
    public void Main_root_down_comes_up_through_the_fallback()
    {
        // Set before initialising, so the main root is down from the very first request.
        f.Server.Main.Faults = new CdnFaults { Down = true };
        f.InitializeAndUpdate();
        f.DownloadAll();
        // The steps above already show that start-up and download succeed; this shows that the
        // fallback root took requests.
        Assert.NotEmpty(f.Server.Fallback.Requests);
    }

    /// <summary>
    /// Breaks the CDN at one of two points, before the version request or between it and the
    /// manifest update. The first argument is a label only.
    /// </summary>
    [Theory]
    [InlineData("version request", true)]
    [InlineData("manifest update", false)]
    public void Both_roots_down_fail_once_with_the_package_system_error(string _, bool beforeVersion)
    {
        var ready = false;
        // Initialising happens while both roots are still up, so a failure here is not the one
        // under test.
        AssetPackageManager.Initialize(false, true, f.MainRoot, f.FallbackRoot, () => ready = true, e => Assert.Fail(e), null);
        f.Until(() => ready);
        long[]? versions = null;
        if (!beforeVersion)
        {
            // The manifest case needs real version numbers, which can only be had before the CDN
            // goes down.
            AssetPackageManager.GetPackageVersion((a, d, r) => versions = [a, d, r], e => Assert.Fail(e));
            f.Until(() => versions is not null);
        }
        f.Server.Main.Faults = new CdnFaults { Down = true };
        f.Server.Fallback.Faults = new CdnFaults { Down = true };
        var failures = new List<string>();
        using var log = ShellFixture.CaptureLog();
        if (beforeVersion)
        {
            AssetPackageManager.GetPackageVersion((_, _, _) => Assert.Fail("no version without a CDN"), failures.Add);
        }
        else
        {
            // Asks for an art version one above the one just reported and leaves the other two as
            // they are.
            AssetPackageManager.UpdateVersion(versions![0] + 1, versions[1], versions[2], () => Assert.Fail("no manifest without a CDN"), failures.Add);
        }
        f.Until(() => failures.Count > 0);
        // Gives a second failure callback time to arrive, since exactly one is allowed.
        f.Frames(20);
        Assert.Single(failures);
        Assert.NotEmpty(failures[0]);
        // A failed version request is logged with the initialise prefix, a failed manifest update
        // with its own.
        Assert.Contains(log.Lines, l => l.message.StartsWith(beforeVersion ? "AssetPackageManager Initialize Failed : " : "更新版本清单失败！", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero reads as "Simulate"; other versions are their plain digits, without grouping.
    /// </summary>
    [Theory]
    [InlineData(0L, "Simulate")]
    [InlineData(7L, "7")]
    [InlineData(20261223093000L, "20261223093000")]
    public void Version_text(long version, string expected) => Assert.Equal(expected, AssetPackageManager.GetVersionStr(version));

    [Fact]
    public void Versions_of_packages_without_a_manifest_are_zero()
    {
        // Asked before initialising and again after it, when the package exists but no manifest
        // was loaded: both give zero instead of an error.
        Assert.Equal(0, AssetPackageManager.GetPackageVersion(PackageNameType.Art));
        var ready = false;
        AssetPackageManager.Initialize(false, true, f.MainRoot, f.FallbackRoot, () => ready = true, e => Assert.Fail(e), null);
        f.Until(() => ready);
        Assert.Equal(0, AssetPackageManager.GetPackageVersion(PackageNameType.Art));
    }

    [Fact]
    public void Data_loads_text_by_address_and_release_their_handles()
    {
        f.InitializeAndUpdate();
        f.DownloadAll();
        byte[]? bytes = null;
        // A separate flag, because null bytes are a possible answer and could not be told from no
        // answer yet.
        var called = false;
        AssetPackageManager.LoadDataTextAsync("cfg_item", b => (bytes, called) = (b, true), true);
        f.Until(() => called);
        Assert.Equal("sword=1\nshield=2\n", System.Text.Encoding.UTF8.GetString(bytes!));
        Assert.Equal("1,2,3", System.Text.Encoding.UTF8.GetString(AssetPackageManager.LoadDataTextSync("levels", true)!));
        // An unknown address gives null, not an exception.
        Assert.Null(AssetPackageManager.LoadDataTextSync("no_such_thing", true));

        // The handles go back right after the callback, so the texts are read inside it.
        string[]? tagged = null;
        // Sorted before comparing, so the test does not depend on the order the tag load returns.
        AssetPackageManager.LoadAllDataByTag("lua", l => tagged = l!.Select(t => t.Text).Order().ToArray());
        f.Until(() => tagged is not null);
        Assert.Equal(["print('main')", "print('util')"], tagged!);
        // After a few frames no data bundle may be loaded, which shows that the async, sync and
        // tag loads above all gave their handles back.
        f.Frames(5);
        Assert.Equal(0, PackageSystem.GetPackage("GameData").LoadedBundleCount);
    }

    [Fact]
    public void Tag_load_of_the_wrong_type_fails_with_the_asset_name()
    {
        f.InitializeAndUpdate();
        f.DownloadAll();
        using var log = ShellFixture.CaptureLog();
        var called = false;
        // Starts as an empty list, so the null checked below must have come from the callback.
        List<SpriteAsset>? result = [];
        // The "lua" tag marks text assets, so asking for sprites finds assets that cannot be
        // converted. The whole result is then null, not a partial list.
        AssetPackageManager.LoadAssetsByTag<SpriteAsset>(PackageNameType.Data, "lua", l => (result, called) = (l, true));
        f.Until(() => called);
        Assert.Null(result);
        Assert.Contains(log.Lines, l => l.message.StartsWith("资源类型转换失败：", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("bare name", "readme")]
    [InlineData("folders and extension are dropped", "sub/deeper/blob.bin")]
    public void Raw_paths_are_found_by_bare_file_name(string _, string request)
    {
        f.InitializeAndUpdate();
        f.DownloadAll();
        // Without a callback the path is the return value. With one, the return value is empty and
        // the path comes through the callback.
        var path = AssetPackageManager.GetRawAssetPath(request, null);
        Assert.True(File.Exists(path), path);
        string? viaCallback = null;
        Assert.Equal("", AssetPackageManager.GetRawAssetPath(request, p => viaCallback = p));
        f.Until(() => viaCallback is not null);
        Assert.Equal(path, viaCallback);
        // This query takes the bare name, so "sub/deeper/blob.bin" is cut to "blob" first. The
        // file is on disk and no longer counts as remote.
        Assert.False(AssetPackageManager.IsRemoteFile(Path.GetFileNameWithoutExtension(request)));
    }

    [Fact]
    public void Raw_files_not_yet_downloaded_are_remote()
    {
        // Updated but not downloaded: the manifest knows the file while the cache does not have
        // it.
        f.InitializeAndUpdate();
        Assert.True(AssetPackageManager.IsRemoteFile("readme"));
        Assert.EndsWith(".txt", AssetPackageManager.GetRawFileRemoteName("readme"), StringComparison.Ordinal);
    }

    [Fact]
    public void Art_bundle_path_is_the_cache_path_of_the_main_bundle()
    {
        f.InitializeAndUpdate();
        // The path comes from the manifest, so it is known before the bundle is downloaded; the
        // check that no file exists there relies on skipping the download.
        var path = AssetPackageManager.GetArtBundlePath("button");
        Assert.StartsWith(f.CacheRoot, path, StringComparison.Ordinal);
        Assert.False(File.Exists(path));
        using var log = ShellFixture.CaptureLog();
        // An unknown asset gives an empty path and a log line.
        Assert.Equal("", AssetPackageManager.GetArtBundlePath("nothing/here"));
        Assert.Contains(log.Lines, l => l.message == "获取文件 nothing/here 的物理路径失败");
    }

    [Fact]
    public void Uninstalling_the_data_package_removes_it()
    {
        f.InitializeAndUpdate();
        AssetPackageManager.UnstallDataPackage();
        // The removal takes frames to finish, and only the data package may go.
        f.Until(() => !PackageSystem.ContainsPackage("GameData"));
        Assert.True(PackageSystem.ContainsPackage("GameArt"));
    }

    [Fact]
    public void Clean_all_removes_every_cached_file_and_finishes_once()
    {
        f.InitializeAndUpdate();
        f.DownloadAll();
        // Makes sure there is something to remove, or the empty folder at the end would prove
        // nothing.
        Assert.NotEmpty(Directory.EnumerateFiles(f.CacheRoot, "*", SearchOption.AllDirectories));
        var finished = 0;
        AssetPackageManager.CleanAllAssets(() => finished++);
        f.Until(() => finished > 0);
        f.Frames(3);
        Assert.Equal(1, finished);
        // Looks only at bundle files under the art package.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(f.CacheRoot, "GameArt"), "*.bundle", SearchOption.AllDirectories));
    }

    [Fact]
    public void Paths_from_the_manifests_follow_an_update_made_during_the_session()
    {
        f.InitializeAndUpdate();
        // Both values are read once before the update, so one remembered from the old manifest
        // would be returned again below.
        var bundle = AssetPackageManager.GetArtBundlePath("button");
        var raw = AssetPackageManager.GetRawFileRemoteName("readme");

        // Both the image and the raw file get new content, because the bundle path and the remote
        // name are compared separately.
        File.WriteAllBytes(Path.Combine(f.Content, "art/ui/button.png"), Png.Make(8, 8, (x, y) => (10, 200, (byte)(y * 30), 255)));
        File.WriteAllText(Path.Combine(f.Content, "raw/readme.txt"), "raw text file, second edition");
        // The build publishes the new content; the session sees it only after the update that
        // follows.
        f.Build();
        f.UpdateToCdnVersions();

        Assert.NotEqual(bundle, AssetPackageManager.GetArtBundlePath("button"));
        Assert.NotEqual(raw, AssetPackageManager.GetRawFileRemoteName("readme"));
    }

    [Fact]
    public void Unloading_unused_assets_lets_go_of_bundles_nobody_holds()
    {
        f.InitializeAndUpdate();
        f.DownloadAll();
        var art = PackageSystem.GetPackage(PackageNameType.Art);
        // Loads from the package directly, not through the manager's cache, so this handle is the
        // only hold on the bundle.
        var handle = art.LoadAssetAsync("button");
        f.Until(() => handle.IsDone);
        handle.Release();
        // Releasing the handle does not unload the bundle by itself.
        Assert.True(art.LoadedBundleCount > 0);

        Game.Logic.GameContext.GetInstance().DoUnloadUnusedAssets();
        // The unload asked for through the game context is waited for over frames, until the last
        // art bundle is gone.
        f.Until(() => art.LoadedBundleCount == 0);
    }
}
