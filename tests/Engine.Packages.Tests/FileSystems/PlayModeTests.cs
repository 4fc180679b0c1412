/*
 * Initialises packages in the offline, host and editor simulation modes and checks where their
 * content comes from, using the loaded assets, the cache folder and the request logs of the test
 * servers. Each test goes through the same order: create the package, initialise it, update the
 * manifest, load, release. Two nested subclasses of BuiltinFileSystem give a fixed answer to
 * whether a bundle is to be unpacked, and they reach the package only as type names inside
 * FileSystemParameters.
 */
namespace Engine.Packages.Tests.FileSystems;

[Collection(Collections.Runtime)]
public sealed class PlayModeTests
{
    [Fact]
    public async Task Offline_mode_reads_the_shipped_copy_and_never_the_network()
    {
        await using var f = await PackageFixture.CreateAsync();
        // Takes down the main root only. The fallback could still answer, which is why both
        // request logs are checked below.
        f.Server.Main.Faults = DevServer.Cdn.CdnFaults.Parse("down");
        var init = PackageSystem.CreatePackage("GameInit");
        var xor = new XorDecryption();
        Pump.Until(init.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystemParameters = FileSystemParameters.CreateBuiltinFileSystemParameters(xor) }));
        // The version comes from the text file shipped with the application, so no request is
        // needed to learn it.
        var shipped = File.ReadAllText(Path.Combine(f.Resources, "GameInitVersion.txt"));
        var update = init.UpdatePackageManifestAsync(shipped);
        Pump.Until(update);
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
        var h = init.LoadAssetSync<TextAsset>("hello");
        Assert.Equal("init package text", h.GetAssetObject<TextAsset>()?.Text);
        h.Release();
        Assert.Empty(f.Server.Main.Requests);
        Assert.Empty(f.Server.Fallback.Requests);

        // A version that was not shipped fails with a reason, and the manifest that was active
        // before stays in force.
        var missing = init.UpdatePackageManifestAsync("99");
        Pump.Until(missing);
        Assert.Contains("not inside the application", missing.Error);
        Assert.Equal(shipped, init.GetPackageVersion());
    }

    [Fact]
    public async Task Host_mode_reads_shipped_bundles_in_place_and_downloads_nothing_for_them()
    {
        await using var f = await PackageFixture.CreateAsync();
        var init = f.CreateHost("GameInit", new XorDecryption(), builtin: true);
        Pump.Until(init.UpdatePackageManifestAsync("1"));
        // Nothing is left to download although the cache was never filled: shipped bundles count
        // as present.
        Assert.Equal(0, init.CreateResourceDownloader(4, 0).TotalDownloadCount);
        var h = init.LoadAssetSync<TextAsset>("hello");
        Assert.True(h.Status == OperationStatus.Succeeded, h.LastError);
        h.Release();
        // Looks at bundle paths only, so requests for other files, such as the manifest, do not
        // fail the test.
        Assert.DoesNotContain(f.Server.Main.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Editor_simulation_serves_loose_content_files()
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = PackageSystem.CreatePackage("GameArt");
        // Points at the source folder of the art content itself, so assets are read without any
        // built bundle.
        Pump.Until(art.InitializeAsync(new EditorSimulationPlayModeParameters { EditorFileSystemParameters = FileSystemParameters.CreateEditorFileSystemParameters(Path.Combine(f.Content, "art")) }));
        var version = art.RequestPackageVersionAsync();
        Pump.Until(version);
        // Simulation reports this fixed text as its version, and the manifest update accepts it
        // like a published one.
        Assert.Equal("Simulate", version.PackageVersion);
        Pump.Until(art.UpdatePackageManifestAsync(version.PackageVersion));
        var tex = art.LoadAssetAsync<TextureAsset>("palette");
        Pump.Until(tex);
        Assert.Equal((4, 2), (tex.GetAssetObject<TextureAsset>()!.Width, tex.GetAssetObject<TextureAsset>()!.Height));
        tex.Release();
        var sprite = art.LoadAssetSync<SpriteAsset>("button");
        Assert.Equal(8, sprite.GetAssetObject<SpriteAsset>()!.Width);
        sprite.Release();
        // An asset can be addressed by its path inside the content folder as well as by a short
        // name such as "button" above.
        var prefab = art.LoadAssetSync<PrefabAsset>("scenes/hero.prefab");
        Assert.Equal("Hero", prefab.GetAssetObject<PrefabAsset>()!.Root.Name);
        prefab.Release();
    }

    /// <summary>
    /// Declines unpacking for each bundle, so shipped bundles are read where they lie, and counts
    /// its instances so that a test can tell it was really constructed.
    /// </summary>
    public sealed class ShippedInPlace : BuiltinFileSystem
    {
        /// <summary>
        /// Static because the test does not construct the object itself. The count is not reset, so
        /// compare it with a value read beforehand rather than with a fixed number.
        /// </summary>
        public static int Created { get; private set; }

        public ShippedInPlace() => Created++;

        public override bool IsUnpackBundleFile(PackageBundle bundle) => false;
    }

    [Fact]
    public async Task A_callers_built_in_file_system_is_created_by_its_type_name()
    {
        await using var f = await PackageFixture.CreateAsync();
        var before = ShippedInPlace.Created;
        // Builds the type name by hand as "full name, assembly". For a nested type, FullName joins
        // outer and inner with a plus sign, as in PlayModeTests+ShippedInPlace, and type lookup
        // needs that form.
        var custom = new FileSystemParameters($"{typeof(ShippedInPlace).FullName}, {typeof(ShippedInPlace).Assembly.GetName().Name}", null)
            .AddParameter("DECRYPTION_SERVICES", new XorDecryption());
        var init = PackageSystem.CreatePackage("GameInit");
        Pump.Until(init.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystemParameters = custom }));
        // One initialisation makes exactly one instance; a second construction would show up here.
        Assert.Equal(before + 1, ShippedInPlace.Created);
        Assert.IsType<ShippedInPlace>(init.BuiltinFileSystem);
        Pump.Until(init.UpdatePackageManifestAsync("1"));
        var h = init.LoadAssetSync<TextAsset>("hello");
        Assert.True(h.Status == OperationStatus.Succeeded, h.LastError);
        h.Release();

        var unknown = PackageSystem.CreatePackage("GameArt");
        // A type name that cannot be resolved fails the operation and is quoted in its error; it
        // does not surface as an exception from InitializeAsync.
        var op = unknown.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystemParameters = new FileSystemParameters("Nowhere.NoSuchFileSystem, Nowhere", null) });
        Pump.Until(op);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("'Nowhere.NoSuchFileSystem, Nowhere' not found", op.Error);
    }

    /// <summary>
    /// Asks for each bundle to be unpacked, the opposite answer to ShippedInPlace, which sends a
    /// load through the cache.
    /// </summary>
    public sealed class UnpackEverything : BuiltinFileSystem
    {
        public override bool IsUnpackBundleFile(PackageBundle bundle) => true;
    }

    [Fact]
    public async Task A_built_in_file_system_that_asks_for_unpacking_gets_its_bundles_copied_into_the_cache()
    {
        await using var f = await PackageFixture.CreateAsync();
        var xor = new XorDecryption();
        var package = PackageSystem.CreatePackage("GameInit");
        var builtin = new FileSystemParameters(FileSystemParameters.ClassName<UnpackEverything>(), null).AddParameter("DECRYPTION_SERVICES", xor);
        // The roots point at running servers, so the bundle could have been downloaded. The
        // request check further down is what shows that the cached file came from the shipped
        // copy.
        var cache = FileSystemParameters.CreateCacheFileSystemParameters(new TestRemoteServices($"{f.Server.Main.Url}/GameInit", $"{f.Server.Fallback.Url}/GameInit"), xor);
        Pump.Until(package.InitializeAsync(new HostPlayModeParameters { BuiltinFileSystemParameters = builtin, CacheFileSystemParameters = cache }));
        Pump.Until(package.UpdatePackageManifestAsync("1"));
        var h = package.LoadAssetAsync<TextAsset>("hello");
        Pump.Until(h);
        Assert.True(h.Status == OperationStatus.Succeeded, h.LastError);
        var bundle = package.ActiveManifest!.FindBundle("init")!;
        // The copy lies under the same path a downloaded bundle would have.
        Assert.True(File.Exists(package.CacheFileSystem!.GetCachedFilePath(bundle)));
        Assert.DoesNotContain(f.Server.Main.Requests, r => r.Path.EndsWith(bundle.FileName, StringComparison.Ordinal));
        h.Release();
    }
}
