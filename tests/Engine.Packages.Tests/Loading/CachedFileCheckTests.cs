/*
 * Checks that a cached bundle edited on disk between two runs is caught by its SHA-256 before its
 * content is used. Each test downloads a package, damages one cached file, starts the system again
 * and loads from that file. An asynchronous load recovers by fetching the file again, while a
 * synchronous load fails and leaves the file removed. Some edits are made with Crc32Forge so that
 * the CRC still matches and the hash alone can expose them.
 */
using System.Security.Cryptography;

namespace Engine.Packages.Tests.Loading;

[Collection(Collections.Runtime)]
public sealed class CachedFileCheckTests
{
    public enum Damage
    {
        /// <summary>
        /// One bit of the middle byte is inverted; the file keeps its length.
        /// </summary>
        FlippedByte,
        /// <summary>
        /// The text is changed and the CRC is kept, so a check of length and CRC would let it pass.
        /// </summary>
        SameCrc,
    }

    public static TheoryData<string, string, Damage, bool> Cases => new()
    {
        // package, address, damage, whether the decryption service passes the hash on to its read
        { "GameArt", "button", Damage.FlippedByte, true },
        { "GameArt", "button", Damage.FlippedByte, false },
        { "GameData", "cfg_item", Damage.FlippedByte, true },
        { "GameData", "cfg_item", Damage.SameCrc, true },
        { "GameRaw", "blob", Damage.FlippedByte, true },
    };

    /// <summary>
    /// A cached file changed on disk after it was downloaded is caught on its first use in the next process: the
    /// log names the file and the cause, the file is removed and fetched again, and the load returns the
    /// published content, never the edited one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_changed_cached_file_is_refused_and_downloaded_again_before_use(string name, string address, Damage damage, bool servicePassesHash)
    {
        await using var f = await PackageFixture.CreateAsync();
        // The last column matters for GameArt alone. With false the service does not hand the hash
        // to its own read, and the change must be caught all the same.
        IDecryptionServices? decryption = name == "GameArt" ? new OffsetDecryption(servicePassesHash) : null;
        var package = f.CreateUpdatedHost(name, decryption);
        var all = package.CreateResourceDownloader(4, 0);
        all.BeginDownload();
        Pump.Until(all);
        Assert.True(all.Status == OperationStatus.Succeeded, all.Error);
        var bundle = package.ActiveManifest!.GetBundleWithDependencies(package.ActiveManifest.FindAsset(address)!.MainBundle)[^1];
        var path = package.CacheFileSystem!.GetCachedFilePath(bundle);
        var cacheName = Path.GetFileName(path);
        var bytes = File.ReadAllBytes(path);
        if (damage == Damage.FlippedByte)
        {
            bytes[bytes.Length / 2] ^= 0x01;
        }
        else
        {
            // Six bytes past the start of "sword=1" is the digit, so the edit turns the text into
            // "sword=9".
            var at = bytes.AsSpan().IndexOf("sword=1"u8) + 6;
            // The range leaves the bundle's trailer out of the edited part.
            Crc32Forge.EditKeepingCrc(bytes, ..^BundleFormat.TrailerSize, at, (byte)'9');
        }
        File.WriteAllBytes(path, bytes);

        var log = new List<string>();
        // Starting again stands for the next process. Without it the file would still count as
        // checked, because this run downloaded it.
        f.StartSystem(log: log.Add);
        package = f.CreateUpdatedHost(name, decryption);
        // The start does not notice the damage: the file still counts as present, so it is left to
        // the load to find out.
        Assert.False(package.IsNeedDownloadFromRemote(address));
        // The log already holds the first download of this bundle; only requests after this point
        // prove a second one.
        var before = f.Server.Main.Requests.Count;
        if (name == "GameRaw")
        {
            var raw = package.LoadRawFileAsync(address);
            Pump.Until(raw);
            Assert.True(raw.Status == OperationStatus.Succeeded, raw.LastError);
            // The published blob holds i * 7 cut to a byte, so byte 36 is 252 and byte 37 wraps
            // from 259 to 3.
            Assert.Equal(Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)), raw.GetRawFileData()!);
            raw.Release();
        }
        else
        {
            var all2 = package.LoadAllAssetsAsync(address);
            Pump.Until(all2);
            Assert.True(all2.Status == OperationStatus.Succeeded, all2.LastError);
            if (name == "GameData")
            {
                Assert.Equal("sword=1\nshield=2\n", ((TextAsset)all2.AllAssetObjects[0]).Text);
            }
            all2.Release();
        }
        Assert.Contains(log, l => l.Contains(cacheName, StringComparison.Ordinal) && l.Contains("SHA-256", StringComparison.Ordinal));
        Assert.Contains(f.Server.Main.Requests.Skip(before), r => r.Path.EndsWith(bundle.FileName, StringComparison.Ordinal) && r.Status == 200);
        // The file on disk matches the manifest again, so the repair reached the cache and not
        // just the loaded object.
        Assert.Equal(bundle.FileHash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))));
    }

    [Fact]
    public async Task A_synchronous_load_refuses_a_changed_cached_file_and_removes_it()
    {
        await using var f = await PackageFixture.CreateAsync();
        var data = f.CreateUpdatedHost("GameData");
        var all = data.CreateResourceDownloader(4, 0);
        all.BeginDownload();
        Pump.Until(all);
        var bundle = data.ActiveManifest!.Bundles[0];
        var path = data.CacheFileSystem!.GetCachedFilePath(bundle);
        var original = File.ReadAllBytes(path);
        var edited = (byte[])original.Clone();
        // The CRC is kept here too, so the failure below has to come from the hash.
        Crc32Forge.EditKeepingCrc(edited, ..^BundleFormat.TrailerSize, edited.AsSpan().IndexOf("sword=1"u8) + 6, (byte)'9');

        // Downloaded in this process: known good, loads without a second hash.
        Assert.True(data.LoadAllAssetsSync("cfg_item").Status == OperationStatus.Succeeded);

        File.WriteAllBytes(path, edited);
        f.StartSystem();
        data = f.CreateUpdatedHost("GameData");
        // A synchronous load cannot wait for a download, so it reports the failure instead of
        // repairing the file.
        var h = data.LoadAllAssetsSync("cfg_item");
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains("SHA-256", h.LastError);
        Assert.False(File.Exists(path));
        h.Release();
    }
}
