using Engine;
using Engine.Packages;
using Game.Asset;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public sealed class BundleDecryptionTests : IAsyncLifetime
{
    private PackagesFixture f = null!;

    public async Task InitializeAsync() => f = await PackagesFixture.CreateAsync();

    public async Task DisposeAsync() => await f.DisposeAsync();

    /// <summary>
    /// The manifest name joins package and current version, and the bundle's stored file name is
    /// looked up in it by logical name. An unknown bundle name fails here on the null result.
    /// </summary>
    private string StoredBundle(string package, string bundleName)
    {
        var manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(f.Cdn, package, $"{package}_{f.CurrentVersion(package)}.manifest")), package);
        var bundle = manifest.FindBundle(bundleName)!;
        return Path.Combine(f.Cdn, package, bundle.FileName);
    }

    private DecryptFileInfo Info(string package, string bundleName)
    {
        var manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(f.Cdn, package, $"{package}_{f.CurrentVersion(package)}.manifest")), package);
        return new DecryptFileInfo(bundleName, StoredBundle(package, bundleName), manifest.FindBundle(bundleName)!.Crc);
    }

    [Fact]
    public async Task Offset_scheme_opens_packed_art_behind_the_filler_sync_and_async()
    {
        var info = Info("GameArt", "ui");
        var service = new FileOffsetDecryption();
        Assert.Equal((ulong)PackageTree.FillerBytes, FileOffsetDecryption.GetFileOffset());

        var sync = service.LoadAssetBundle(info);
        Assert.Null(sync.ManagedStream);
        Assert.Contains("button.sprite", sync.Result!.AssetNames);
        sync.Result.Unload(true);

        var request = service.LoadAssetBundleAsync(info).CreateRequest!;
        await request.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(request.Bundle);
        request.Bundle!.Unload(true);

        var fallback = service.LoadAssetBundleFallback(info);
        Assert.Equal((null, null, null), (fallback.Result, fallback.CreateRequest, fallback.ManagedStream));
    }

    [Fact]
    public void Offset_scheme_with_the_wrong_filler_fails_naming_the_file()
    {
        var info = Info("GameArt", "ui");
        FileOffsetDecryption.Key = PackageTree.FillerBytes + 1;
        var e = Assert.ThrowsAny<Exception>(() => new FileOffsetDecryption().LoadAssetBundle(info));
        Assert.Contains(Path.GetFileName(info.FileLoadPath), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Stream_scheme_opens_packed_xor_bundles_and_keeps_the_stream_with_the_bundle()
    {
        f.Build(PackageTree.Rules(BundleEncryption.Stream));
        var info = Info("GameArt", "scenes");
        var service = new FileStreamDecryption();
        var sync = service.LoadAssetBundle(info);
        Assert.IsType<BundleStream>(sync.ManagedStream);
        Assert.Equal("intro text", sync.Result!.LoadAsset<TextAsset>("intro.txt")!.Text);
        sync.Result.Unload(true);
        sync.ManagedStream!.Dispose();

        var pending = service.LoadAssetBundleAsync(info);
        await pending.CreateRequest!.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(pending.CreateRequest.Bundle);
        pending.CreateRequest.Bundle!.Unload(true);
        pending.ManagedStream!.Dispose();

        // The fallback reads the bytes as they are: a stream-scheme file is no plain bundle.
        Assert.ThrowsAny<Exception>(() => service.LoadAssetBundleFallback(info));
    }

    [Fact]
    public void Stream_scheme_art_loads_through_a_package()
    {
        f.Build(PackageTree.Rules(BundleEncryption.Stream));
        using var system = PackageSystem.Start(AssetPackageManager.SystemOptions);
        var package = PackageSystem.CreatePackage("GameArt");
        var decryption = new FileStreamDecryption();
        var init = package.InitializeAsync(new HostPlayModeParameters
        {
            CacheFileSystemParameters = FileSystemParameters.CreateCacheFileSystemParameters(new RemoteServices(f.MainRoot + "/GameArt", f.FallbackRoot + "/GameArt"), decryption),
        });
        f.Until(() => init.IsDone);
        var update = package.UpdatePackageManifestAsync(f.CurrentVersion("GameArt"));
        f.Until(() => update.IsDone);
        Assert.Equal(OperationStatus.Succeeded, update.Status);
        var download = package.CreateResourceDownloader(4, 1);
        download.BeginDownload();
        f.Until(() => download.IsDone);
        var handle = package.LoadAssetAsync<PrefabAsset>("hero");
        f.Until(() => handle.IsDone);
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        handle.Release();
    }

    [Theory]
    [InlineData("offset")]
    [InlineData("stream")]
    public void Neither_scheme_reads_bundles_as_data_or_text(string scheme)
    {
        IDecryptionServices service = scheme == "offset" ? new FileOffsetDecryption() : new FileStreamDecryption();
        // The path does not exist, so NotImplementedException also shows that the call refuses
        // before trying to open the file.
        var info = new DecryptFileInfo("b", "/nonexistent", 0);
        Assert.Throws<NotImplementedException>(() => service.ReadFileData(info));
        Assert.Throws<NotImplementedException>(() => service.ReadFileText(info));
    }

    [Fact]
    public void Custom_builtin_file_system_is_made_by_name_with_its_decryption_service_and_never_unpacks()
    {
        var decryption = new FileOffsetDecryption();
        var parameters = CustomBuiltinFileSystem.CreateCustomBuiltinFileSystemParameters(decryption, null);
        // The parameters carry the class as a string, which must resolve through Type.GetType for
        // the file system to be created by name.
        Assert.Equal(typeof(CustomBuiltinFileSystem), Type.GetType(parameters.FileSystemClass));
        Assert.Null(parameters.PackageRoot);
        Assert.Same(decryption, parameters.Parameters[FileSystemParameterNames.DecryptionServices]);
        var fs = new CustomBuiltinFileSystem();
        // The answer is false for an offset-encrypted bundle and for a default one, so encryption
        // does not trigger unpacking.
        Assert.False(fs.IsUnpackBundleFile(new PackageBundle { Encryption = BundleEncryption.Offset }));
        Assert.False(fs.IsUnpackBundleFile(new PackageBundle()));
    }
}
