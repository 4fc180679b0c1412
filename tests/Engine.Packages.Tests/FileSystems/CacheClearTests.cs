/*
 * Exercises clearing of the on-disk cache in two ways, by an explicit clear mode on a running
 * package and by the install clear mode when the application version changes, and checks that bad
 * file system parameters stop an initialisation. Each test builds its own PackageFixture, drives
 * operations to their end with Pump.Until, then looks at the real cache folders. The classes share
 * one xUnit collection, so they do not run in parallel with one another; that matters because
 * PackageSystem is reached through static calls.
 */
namespace Engine.Packages.Tests.FileSystems;

[Collection(Collections.Runtime)]
public sealed class CacheClearTests
{
    [Fact]
    public async Task Clearing_by_mode_removes_exactly_what_the_mode_names()
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = f.CreateUpdatedHost("GameArt");
        var d = art.CreateResourceDownloader(4, 0);
        d.BeginDownload();
        Pump.Until(d);
        var v1 = art.ActiveManifest!;

        // Version 2 changes one bundle: only that one is new.
        File.WriteAllText(Path.Combine(f.Content, "art/scenes/extra.txt"), "new in version 2");
        // Publishes the edited content as version 2, which the update below then asks for by name.
        f.BuildCdn();
        Pump.Until(art.UpdatePackageManifestAsync("2"));
        var v2 = art.ActiveManifest!;
        // A bundle whose content did not change keeps its stored name across versions, so its
        // cached file serves both; a changed one gets a new name and lies beside the old file.
        Assert.Equal(v1.FindBundle("ui")!.FileName, v2.FindBundle("ui")!.FileName);
        var stale = v1.FindBundle("scenes")!;
        Assert.NotEqual(stale.FileName, v2.FindBundle("scenes")!.FileName);
        var d2 = art.CreateResourceDownloader(4, 0);
        Assert.Equal(["scenes"], d2.Files.Select(b => b.BundleName).ToArray());
        d2.BeginDownload();
        Pump.Until(d2);

        var cache = art.CacheFileSystem!;
        // Runs with version 2 active and fully downloaded: the old scenes file is then the one
        // cached bundle that the active manifest does not name, hence a count of 1.
        var unusedBundles = art.ClearCacheFilesAsync(CacheClearMode.ClearUnusedBundleFiles);
        Pump.Until(unusedBundles);
        Assert.Equal(1, unusedBundles.RemovedFiles);
        Assert.False(File.Exists(cache.GetCachedFilePath(stale)));
        Assert.All(v2.Bundles, b => Assert.True(cache.Exists(b)));

        var unusedManifests = art.ClearCacheFilesAsync(CacheClearMode.ClearUnusedManifestFiles);
        Pump.Until(unusedManifests);
        // Version 1's manifest and signature go as a pair. The names are sorted because
        // Directory.GetFiles promises no order.
        Assert.Equal(["GameArt_2.manifest", "GameArt_2.manifest.sig"], Directory.GetFiles(cache.ManifestsFolder).Select(p => Path.GetFileName(p)!).Order().ToArray());

        // Unlike the unused mode, this removes files the active manifest still names.
        Pump.Until(art.ClearCacheFilesAsync(CacheClearMode.ClearAllBundleFiles));
        Assert.Empty(Directory.GetFiles(cache.BundlesFolder));
        Assert.All(v2.Bundles, b => Assert.False(cache.Exists(b)));
        Pump.Until(art.ClearCacheFilesAsync(CacheClearMode.ClearAllManifestFiles));
        Assert.Empty(Directory.GetFiles(cache.ManifestsFolder));
    }

    /// <summary>
    /// Each row gives the mode, then whether bundle files and manifest files outlive the change of
    /// application version.
    /// </summary>
    [Theory]
    [InlineData(InstallClearMode.None, true, true)]
    [InlineData(InstallClearMode.ClearAllBundleFiles, false, true)]
    [InlineData(InstallClearMode.ClearAllManifestFiles, true, false)]
    [InlineData(InstallClearMode.ClearAllCacheFiles, false, false)]
    public async Task A_new_application_version_applies_the_install_clear_mode(InstallClearMode mode, bool bundlesKept, bool manifestsKept)
    {
        await using var f = await PackageFixture.CreateAsync();
        // The mode goes in as the enum here and as its int below, so both forms must be accepted.
        var data = f.CreateUpdatedHost("GameData", cacheExtra: p => p.AddParameter("INSTALL_CLEAR_MODE", mode));
        var d = data.CreateResourceDownloader(4, 0);
        d.BeginDownload();
        Pump.Until(d);
        var cache = data.CacheFileSystem!;

        f.StartSystem(appVersion: "2.0");
        // CreateHost rather than CreateUpdatedHost: updating the manifest would put one back into
        // the folder that was just cleared.
        f.CreateHost("GameData", cacheExtra: p => p.AddParameter("INSTALL_CLEAR_MODE", (int)mode));
        Assert.Equal(bundlesKept, Directory.GetFiles(cache.BundlesFolder).Length > 0);
        Assert.Equal(manifestsKept, Directory.GetFiles(cache.ManifestsFolder).Length > 0);
    }

    [Fact]
    public async Task An_unknown_or_ill_typed_parameter_fails_the_initialisation()
    {
        await using var f = await PackageFixture.CreateAsync();
        var p = PackageSystem.CreatePackage("GameArt");
        // The key is one R short of the one used further down; the error must quote it as given.
        var cache = FileSystemParameters.CreateCacheFileSystemParameters(new TestRemoteServices("a", "b")).AddParameter("DOWNLOAD_MAX_CONCURENCY", 4);
        var init = p.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache });
        Pump.Until(init);
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("DOWNLOAD_MAX_CONCURENCY", init.Error);

        var q = PackageSystem.CreatePackage("GameData");
        // The key is known here, but its value is text where a whole number is needed.
        var bad = FileSystemParameters.CreateCacheFileSystemParameters(new TestRemoteServices("a", "b")).AddParameter("DOWNLOAD_MAX_CONCURRENCY", "many");
        var init2 = q.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = bad });
        Pump.Until(init2);
        Assert.Equal(OperationStatus.Failed, init2.Status);
        Assert.Contains("whole number", init2.Error);
    }
}
