/*
 * Packs small random files into bundles, then times loading them all through the package system in
 * two set-ups and reading the loose originals directly. Run first loads from the build output in
 * offline mode, then copies that output into the layout of a download cache and loads it in host
 * mode, where NoRemote fills the place of a server. The package system is static, so each set-up
 * is destroyed before the next is initialized. The handles list and the byte count are shared by
 * the timed actions and their prepare steps, and the count proves that a run really loaded
 * everything.
 */
using System.Security.Cryptography;
using Engine;
using Engine.Packages;
using Packer.Build;

namespace PackageBench;

/// <summary>
/// 1,000 small assets from 100 bundles against File.ReadAllBytes of the same bytes as loose files: once from
/// the shipped copies (each bundle checked by CRC), once from the download cache in a fresh package system
/// each run, so every bundle also has its first-use SHA-256 check.
/// </summary>
internal static class LoadBench
{
    public static IReadOnlyList<string> Run(string root, double scale)
    {
        var bundles = (int)Math.Max(10, 100 * scale);
        const int perBundle = 10;
        const int size = 2048;
        var content = Path.Combine(root, "content");
        var rules = new PackingRules { Packages = [new PackageRule { Name = "GameArt", Bundles = [] }] };
        var loose = new List<string>();
        for (var b = 0; b < bundles; b++)
        {
            var folder = Path.Combine(content, $"b{b:D3}");
            Directory.CreateDirectory(folder);
            for (var a = 0; a < perBundle; a++)
            {
                // The bundle number is part of the file name because the name without its
                // extension becomes the address: a007_3.txt is loaded as a007_3, and a bare a3
                // would occur in every bundle.
                var path = Path.Combine(folder, $"a{b:D3}_{a}.txt");
                File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(size));
                loose.Add(path);
            }
            rules.Packages[0].Bundles.Add(new BundleRule { Name = $"b{b:D3}", Folder = $"b{b:D3}" });
        }
        new PackageBuilder(new BuildRequest { ContentRoot = content, Rules = rules, OutputRoot = Path.Combine(root, "app"), Settings = Fixture.Settings }).Build();
        // Same order as the loose files, so both sides go through the assets alike. OfType only
        // narrows the nullable result of the path call.
        var addresses = loose.Select(Path.GetFileNameWithoutExtension).OfType<string>().ToArray();

        PackageSystem.Destroy();
        PackageSystem.Initialize(new PackageSystemOptions { BuiltinRoot = Path.Combine(root, "app"), CacheRoot = Path.Combine(root, "cache"), Clock = TimeProvider.System });
        var package = PackageSystem.CreatePackage("GameArt");
        Fixture.Pump(package.InitializeAsync(new OfflinePlayModeParameters()));
        Fixture.Pump(package.UpdatePackageManifestAsync("1"));
        var handles = new List<AssetHandle>(addresses.Length);
        long bytes = 0;
        var ours = Fixture.Best(7, () =>
        {
            foreach (var h in handles)
            {
                h.Release();
            }
            handles.Clear();
            // The handles of the previous run are released first, since assets still in use would
            // not be unloaded and the next run would find them in memory instead of loading their
            // bundles.
            Fixture.Pump(package.UnloadUnusedAssetsAsync(10));
            bytes = 0;
        }, () =>
        {
            foreach (var address in addresses)
            {
                var h = package.LoadAssetSync<TextAsset>(address);
                bytes += h.GetAssetObject<TextAsset>()!.Bytes.Length;
                handles.Add(h);
            }
        });
        // Prepare sets the count to 0 before each run, so this is the last run's sum: 1,000 assets
        // of 2,048 bytes must give 2,048,000.
        if (bytes != (long)addresses.Length * size)
        {
            throw new InvalidOperationException($"loaded {bytes} bytes, expected {addresses.Length * size}");
        }
        PackageSystem.Destroy();

        // The same bundles as a download cache holds them, with the manifest beside them.
        var cacheRoot = Path.Combine(root, "cache2");
        var cachedBundles = Path.Combine(cacheRoot, "GameArt", "bundles");
        Directory.CreateDirectory(cachedBundles);
        Directory.CreateDirectory(Path.Combine(cacheRoot, "GameArt", "manifests"));
        var manifestName = PackageLayout.ManifestFileName("GameArt", "1");
        // Placed where host mode looks for a stored manifest, so that version "1" can be activated
        // without a download.
        File.Copy(Path.Combine(root, "app", "GameArt", manifestName), Path.Combine(cacheRoot, "GameArt", "manifests", manifestName));
        foreach (var b in PackageManifest.Parse(File.ReadAllBytes(Path.Combine(root, "app", "GameArt", manifestName)), "bench").Bundles)
        {
            // Bundles lie in the cache under their file name without the extension, unlike in the
            // build output.
            File.Copy(Path.Combine(root, "app", "GameArt", b.FileName), Path.Combine(cachedBundles, Path.GetFileNameWithoutExtension(b.FileName)));
        }
        var cachedRuns = Fixture.Best(7, () =>
        {
            // On the first pass these are the handles left by the last offline run.
            foreach (var h in handles)
            {
                h.Release();
            }
            handles.Clear();
            bytes = 0;
            PackageSystem.Destroy();
            // Nothing here creates the "none" folder, so there are no shipped copies to load from
            // and every bundle has to come from the cache. Set-up and manifest reading belong to
            // prepare and stay out of the measured time.
            PackageSystem.Initialize(new PackageSystemOptions { BuiltinRoot = Path.Combine(root, "none"), CacheRoot = cacheRoot, Clock = TimeProvider.System });
            package = PackageSystem.CreatePackage("GameArt");
            Fixture.Pump(package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = FileSystemParameters.CreateCacheFileSystemParameters(new NoRemote()) }));
            Fixture.Pump(package.UpdatePackageManifestAsync("1"));
        }, () =>
        {
            foreach (var address in addresses)
            {
                var h = package.LoadAssetSync<TextAsset>(address);
                bytes += h.GetAssetObject<TextAsset>()!.Bytes.Length;
                handles.Add(h);
            }
        });
        if (bytes != (long)addresses.Length * size)
        {
            throw new InvalidOperationException($"loaded {bytes} bytes from the cache, expected {addresses.Length * size}");
        }
        PackageSystem.Destroy();
        // Prepare only resets the count, as plain reads leave no handles or loaded bundles to
        // undo.
        var reference = Fixture.Best(7, () => bytes = 0, () =>
        {
            foreach (var path in loose)
            {
                bytes += File.ReadAllBytes(path).Length;
            }
        });
        // Dividing two TimeSpans gives a plain number: 3 ms against 2 ms prints 1.50.
        return
        [
            $"load {addresses.Length} assets from {bundles} bundles: {ours.TotalMilliseconds:0.0} ms, File.ReadAllBytes {reference.TotalMilliseconds:0.0} ms, ratio {ours / reference:0.00} (target <= 1.5)",
            $"load {addresses.Length} assets from {bundles} cached bundles, each checked by SHA-256 on first use: {cachedRuns.TotalMilliseconds:0.0} ms, ratio {cachedRuns / reference:0.00} (target <= 1.5)",
        ];
    }

    /// <summary>
    /// Host mode is given a remote, but the cache already holds the manifest and all bundles, so
    /// the loads do not depend on these URLs answering.
    /// </summary>
    private sealed class NoRemote : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => "http://127.0.0.1:9/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => "http://127.0.0.1:9/" + fileName;
    }
}
