/*
 * Tests loading through handles: how long bundles and assets live, whole-bundle and raw loads, and
 * what happens when a file is missing, damaged or not readable in the normal way. A failed load
 * does not throw but ends its handle with a Failed status and a reason in LastError. Releasing a
 * handle gives up its claim, and a separate unload pass then drops the bundles that no handle
 * needs. FallbackOnly is a decryption service whose normal open cannot succeed, which forces the
 * fallback path.
 */
namespace Engine.Packages.Tests.Loading;

[Collection(Collections.Runtime)]
public sealed class LoadingTests
{
    [Fact]
    public async Task Bundles_count_their_handles_and_unload_only_when_unused()
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = f.CreateUpdatedHost("GameArt", new OffsetDecryption());
        var all = art.CreateResourceDownloader(4, 0);
        all.BeginDownload();
        Pump.Until(all);

        var button = art.LoadAssetAsync<SpriteAsset>("button");
        var icon = art.LoadAssetAsync<SpriteAsset>("icon");
        Pump.Until(() => button.IsDone && icon.IsDone);
        var sprite = button.GetAssetObject<SpriteAsset>()!;
        Assert.Equal(2, art.LoadedBundleCount); // ui and the shared bundle it depends on

        // The icon handle still holds the same bundles, so the unload pass must drop nothing, and
        // the sprite taken from the released handle stays alive.
        button.Release();
        Pump.Until(art.UnloadUnusedAssetsAsync(10));
        Assert.Equal(2, art.LoadedBundleCount);
        Assert.True(sprite.IsAlive);

        // Release cuts the handle off from its asset at once; the bundles and the sprite are
        // checked as gone only after the unload pass.
        icon.Release();
        Assert.Null(icon.AssetObject);
        Assert.False(icon.IsValid);
        var unload = art.UnloadUnusedAssetsAsync(10);
        Pump.Until(unload);
        Assert.Equal(0, art.LoadedBundleCount);
        Assert.False(sprite.IsAlive);
        // Releasing a second time must do no harm, even after the bundles are gone.
        icon.Release();
    }

    [Fact]
    public async Task All_assets_of_a_bundle_and_raw_files_by_path()
    {
        await using var f = await PackageFixture.CreateAsync();
        var data = f.CreateUpdatedHost("GameData");
        // No downloader ran before this, so the load fetches the bundle itself.
        var all = data.LoadAllAssetsAsync("cfg_item");
        Pump.Until(all);
        Assert.True(all.Status == OperationStatus.Succeeded, all.LastError);
        // One address stands for its whole bundle, so all three assets come back. The checks below
        // index into the list and rely on this order.
        Assert.Equal(["cfg/item.txt", "levels.txt", "stages.json"], all.AllAssetObjects.Select(a => a.Name).ToArray());
        Assert.Equal("sword=1\nshield=2\n", ((TextAsset)all.AllAssetObjects[0]).Text);
        Assert.Equal(3, ((DataAsset)all.AllAssetObjects[2]).Parse().RootElement.GetProperty("levels").GetArrayLength());
        all.Release();

        // With this parameter the cached file keeps the extension of its source, which the ".bin"
        // check below relies on.
        var raw = f.CreateUpdatedHost("GameRaw", cacheExtra: p => p.AddParameter("APPEND_FILE_EXTENSION", true));
        var blob = raw.LoadRawFileAsync("blob");
        Pump.Until(blob);
        Assert.True(blob.Status == OperationStatus.Succeeded, blob.LastError);
        Assert.EndsWith(".bin", blob.GetRawFilePath());
        Assert.Equal(3000, blob.GetRawFileData()!.Length);
        blob.Release();
        // A released handle gives an empty path rather than null.
        Assert.Equal("", blob.GetRawFilePath());
    }

    /// <summary>
    /// The test asks for a MaterialAsset in both rows: the first location does not exist, the
    /// second exists but holds a Sprite.
    /// </summary>
    public static TheoryData<string, string> BadLoads => new()
    {
        { "nothing-here", "has no asset at 'nothing-here'" },
        { "button", "is a Sprite, not a MaterialAsset" },
    };

    [Theory]
    [MemberData(nameof(BadLoads))]
    public async Task A_bad_load_fails_its_handle_with_the_reason(string location, string expected)
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = f.CreateUpdatedHost("GameArt", new OffsetDecryption());
        var h = art.LoadAssetAsync<MaterialAsset>(location);
        Pump.Until(h);
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains(expected, h.LastError);
        h.Release();
    }

    [Fact]
    public async Task A_cached_bundle_that_fails_its_crc_fails_the_load_with_the_file_name()
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = f.CreateUpdatedHost("GameArt", new OffsetDecryption());
        var d = art.CreateResourceDownloader(4, 0);
        d.BeginDownload();
        Pump.Until(d);
        var scenes = art.ActiveManifest!.FindBundle("scenes")!;
        var path = art.CacheFileSystem!.GetCachedFilePath(scenes);
        var bytes = File.ReadAllBytes(path);
        // Inverts one bit ten bytes before the end, so the length stays right.
        bytes[^10] ^= 0x40;
        File.WriteAllBytes(path, bytes);

        // The system is not started again in between, so the file still counts as known good from
        // its download. The CRC check on opening is what catches the change, and the load fails
        // without fetching the file again.
        var h = art.LoadAssetAsync("hero");
        Pump.Until(h);
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains(Path.GetFileName(path), h.LastError);
        Assert.Contains("CRC", h.LastError);
        h.Release();
    }

    [Fact]
    public async Task Stream_scheme_bundles_keep_their_stream_open_until_unloaded()
    {
        await using var f = await PackageFixture.CreateAsync();
        var xor = new XorDecryption();
        var init = f.CreateUpdatedHost("GameInit", xor);
        var h = init.LoadAssetAsync<TextAsset>("hello");
        Pump.Until(h);
        Assert.True(h.Status == OperationStatus.Succeeded, h.LastError);
        Assert.Equal("init package text", h.GetAssetObject<TextAsset>()!.Text);
        // Assert.Single also proves that the load opened the bundle just once.
        var stream = (XorDecryption.XorStream)Assert.Single(xor.Opened);
        // Still open although the load has finished: the stream belongs to the loaded bundle and
        // closes when that is unloaded.
        Assert.False(stream.Closed);
        h.Release();
        Pump.Until(init.UnloadUnusedAssetsAsync());
        Assert.True(stream.Closed);
    }

    [Fact]
    public async Task A_sync_load_of_a_bundle_not_downloaded_fails_instead_of_blocking()
    {
        await using var f = await PackageFixture.CreateAsync();
        var art = f.CreateUpdatedHost("GameArt", new OffsetDecryption());
        // Only the manifest is in place at this point. An asynchronous load would fetch the bundle
        // on demand; the synchronous one has to fail at once.
        var h = art.LoadAssetSync("hero");
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains("not downloaded", h.LastError);
        h.Release();
    }

    [Fact]
    public async Task A_cached_file_cut_short_behind_the_caches_back_is_downloaded_again_on_use()
    {
        await using var f = await PackageFixture.CreateAsync();
        var raw = f.CreateUpdatedHost("GameRaw");
        var d = raw.CreateResourceDownloader(4, 0);
        d.BeginDownload();
        Pump.Until(d);
        var blob = raw.ActiveManifest!.Bundles.Single(b => b.BundleName == "raw/sub/blob.bin");
        var path = raw.CacheFileSystem!.GetCachedFilePath(blob);
        // Ten bytes stand where the published blob has 3000, under an unchanged name.
        File.WriteAllBytes(path, new byte[10]);

        // A fresh start lists names only, so the damage shows when the file is first used.
        f.StartSystem();
        raw = f.CreateUpdatedHost("GameRaw");
        var h = raw.LoadRawFileAsync("blob");
        Pump.Until(h);
        Assert.True(h.Status == OperationStatus.Succeeded, h.LastError);
        // The full length shows that the load replaced the short file instead of returning it.
        Assert.Equal(3000, h.GetRawFileData()!.Length);
        h.Release();
    }

    /// <summary>Reads the XOR-stored bundle the wrong way (as if plain), so only its fallback can open it.</summary>
    private sealed class FallbackOnly : IDecryptionServices
    {
        /// <summary>
        /// When false, the fallback is still called and counted but comes back with nothing.
        /// </summary>
        private readonly bool fallbackWorks;

        public FallbackOnly(bool fallbackWorks)
        {
            this.fallbackWorks = fallbackWorks;
        }

        /// <summary>
        /// Counts calls, not successes, so a second try after a failed one would show.
        /// </summary>
        public int Fallbacks { get; private set; }

        public DecryptResult LoadAssetBundle(DecryptFileInfo fileInfo) => new() { Result = AssetBundle.LoadFromFile(fileInfo.FileLoadPath, fileInfo.FileLoadCrc) };

        /// <summary>
        /// The asynchronous form hands back a request to wait on, where the synchronous one above
        /// returns the opened bundle itself.
        /// </summary>
        public DecryptResult LoadAssetBundleAsync(DecryptFileInfo fileInfo) => new() { CreateRequest = AssetBundle.LoadFromFileAsync(fileInfo.FileLoadPath, fileInfo.FileLoadCrc) };

        public DecryptResult LoadAssetBundleFallback(DecryptFileInfo fileInfo)
        {
            Fallbacks++;
            if (!fallbackWorks)
            {
                // A result with neither a bundle nor a request tells the caller that the fallback
                // failed too.
                return new();
            }
            // XOR with the same key undoes itself, so this restores the plain bundle. The whole
            // file is decoded in memory, because the file on disk stays encoded.
            var bytes = File.ReadAllBytes(fileInfo.FileLoadPath).Select(b => (byte)(b ^ PackageTree.StreamKey)).ToArray();
            return new() { Result = AssetBundle.LoadFromMemory(bytes, fileInfo.BundleName, fileInfo.FileLoadCrc) };
        }

        /// <summary>
        /// Loading an asset from a bundle does not go through the two read methods; a call to
        /// either would throw and show up in the test.
        /// </summary>
        public byte[] ReadFileData(DecryptFileInfo fileInfo) => throw new NotImplementedException();

        public string ReadFileText(DecryptFileInfo fileInfo) => throw new NotImplementedException();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_bundle_the_normal_open_fails_on_gets_one_try_of_the_fallback(bool fallbackWorks)
    {
        await using var f = await PackageFixture.CreateAsync();
        var service = new FallbackOnly(fallbackWorks);
        var init = f.CreateUpdatedHost("GameInit", service);
        var h = init.LoadAssetAsync<TextAsset>("hello");
        Pump.Until(h);
        // Exactly one try in both rows: the fallback is neither skipped nor repeated when it
        // fails.
        Assert.Equal(1, service.Fallbacks);
        Assert.Equal(fallbackWorks ? OperationStatus.Succeeded : OperationStatus.Failed, h.Status);
        if (!fallbackWorks)
        {
            // The fallback gave no reason of its own, so the handle must still explain why the
            // file could not be opened.
            Assert.Contains("not an asset bundle", h.LastError);
        }
        h.Release();
    }
}
