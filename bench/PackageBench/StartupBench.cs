/*
 * Writes a download cache straight to disk, without the packer, and times how long the package
 * system takes to find the one file left out of it. Run builds the manifest in memory along with
 * the files, stores it in the cache, and times its parsing alone for information. Each measured
 * run then starts the package system anew, pumps initialization and manifest activation, and asks
 * a downloader for its count. The result is checked before the plain folder listing is timed as
 * the reference.
 */
using System.Security.Cryptography;
using Engine.Packages;

namespace PackageBench;

/// <summary>
/// A cache of 20,000 verified files: the time from a cold package system to knowing what is missing (cache
/// listing, manifest read from the cache, the downloader's missing list), against a plain listing of the
/// cache folder with sizes. No file is hashed again at start.
/// </summary>
internal static class StartupBench
{
    /// <summary>
    /// Fills the remote that the cache file system asks for; the manifest is already on disk and
    /// the downloader is only counted, so no file has to be fetched.
    /// </summary>
    private sealed class NoRemote : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => "http://127.0.0.1:9/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => "http://127.0.0.1:9/" + fileName;
    }

    public static IReadOnlyList<string> Run(string root, double scale)
    {
        var count = (int)Math.Max(100, 20000 * scale);
        Console.WriteLine($"startup: writing a cache of {count} files");
        var cacheRoot = Path.Combine(root, "cache");
        var bundles = Path.Combine(cacheRoot, "GameRaw", "bundles");
        var manifests = Path.Combine(cacheRoot, "GameRaw", "manifests");
        Directory.CreateDirectory(bundles);
        Directory.CreateDirectory(manifests);
        var manifest = new PackageManifest { PackageName = "GameRaw", PackageVersion = "1" };
        for (var i = 0; i < count; i++)
        {
            var bytes = RandomNumberGenerator.GetBytes(256);
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            // The file name is the first 32 of the hash's 64 hex digits plus an extension; the
            // cached copy below has the same 32 digits and no extension, which is how the two are
            // matched.
            manifest.Bundles.Add(new PackageBundle { BundleName = $"raw/{i}", FileName = hash[..32] + ".bin", FileSize = bytes.Length, FileHash = hash, IsRaw = true });
            // Bundle is an index into manifest.Bundles, right only because one bundle and one
            // asset are added per pass.
            manifest.Assets.Add(new PackageAsset { Address = $"f{i}", Name = $"f{i}.bin", Type = Engine.AssetType.Text, Bundle = i });
            // One file is left out, so the check has something to find.
            if (i != count / 2)
            {
                File.WriteAllBytes(Path.Combine(bundles, hash[..32]), bytes);
            }
        }
        File.WriteAllBytes(Path.Combine(manifests, PackageLayout.ManifestFileName("GameRaw", "1")), manifest.ToJsonBytes());

        var manifestBytes = File.ReadAllBytes(Path.Combine(manifests, PackageLayout.ManifestFileName("GameRaw", "1")));
        var parse = Fixture.Best(5, () => { }, () => PackageManifest.Parse(manifestBytes, "bench"));
        Console.WriteLine($"startup: manifest of {manifestBytes.Length} bytes parsed in {parse.TotalMilliseconds:0.0} ms");
        // Starts at a value that no count can have, so the check below cannot pass unless a run
        // has set it.
        var missing = -1;
        // Prepare is empty because the action itself resets the system; Destroy and Initialize are
        // therefore part of the measured time.
        var ours = Fixture.Best(5, () => { }, () =>
        {
            PackageSystem.Destroy();
            PackageSystem.Initialize(new PackageSystemOptions { CacheRoot = cacheRoot, BuiltinRoot = Path.Combine(root, "none"), Clock = TimeProvider.System });
            var package = PackageSystem.CreatePackage("GameRaw");
            // Started after set-up, so the three printed phases add up to less than the whole run.
            // With a = 30, b = 110 and 125 ms at the end they read 30, 80 and 15.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            Fixture.Pump(package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = FileSystemParameters.CreateCacheFileSystemParameters(new NoRemote()) }));
            var a = sw.Elapsed.TotalMilliseconds;
            Fixture.Pump(package.UpdatePackageManifestAsync("1"));
            var b = sw.Elapsed.TotalMilliseconds;
            // Creating the downloader is enough to get the count; it is not started, so the gap is
            // still there for the next run.
            missing = package.CreateResourceDownloader(10, 0).TotalDownloadCount;
            Console.WriteLine($"startup run: cache listed {a:0.0} ms, manifest read {b - a:0.0} ms, missing list {sw.Elapsed.TotalMilliseconds - b:0.0} ms");
        });
        PackageSystem.Destroy();
        // Any other count means the cache was not matched against the manifest correctly, and the
        // time would say nothing: with 20,000 entries, 19,999 files are on disk.
        if (missing != 1)
        {
            throw new InvalidOperationException($"expected 1 missing file, the package system found {missing}");
        }
        long total = 0;
        var listing = Fixture.Best(5, () => total = 0, () =>
        {
            // Names and sizes are collected, not just enumerated, so the reference also pays for
            // reading each length and storing it.
            var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var f in new DirectoryInfo(bundles).EnumerateFiles())
            {
                sizes[f.Name] = f.Length;
                total += f.Length;
            }
        });
        return [$"start-up with {count} cached files: missing known in {ours.TotalMilliseconds:0.0} ms, plain listing {listing.TotalMilliseconds:0.0} ms, ratio {ours / listing:0.00} (target <= 2)"];
    }
}
