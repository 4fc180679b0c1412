using Engine;
using Engine.Packages;
using Formats.Settings;
using Game.Asset;
using Packer.Build;

namespace DemoHost.Sandbox;

/// <summary>
/// The sandbox's art the way the game gets it: the demo's "characters" bundle packed (again when the demo
/// content changed) as a built-in copy in the data folder, opened offline with the demo's build settings.
/// </summary>
public static class SandboxPackages
{
    public const string ArtPackage = "GameArt";
    public const string CharactersBundle = "characters";
    public const string BuiltinFolder = "sandbox_builtin";
    public const string TreeFolder = "sandbox_packed";
    public const string CacheFolder = "sandbox_cache";

    /// <summary>
    /// Packs and opens the art package as the default package of the asset facade, then calls back on the main
    /// thread with it, or with null when it cannot (the reason is logged).
    /// </summary>
    public static void Open(string dataDir, Action<ContentPackage?> done)
    {
        var content = DemoCdn.FindContent();
        if (content is null)
        {
            EngineLog.Error("sandbox: no demo content found (a folder with " + DemoCdn.RulesFile + "); set SHELL_DEMO_CONTENT");
            done(null);
            return;
        }
        var rules = PackingRules.Load(Path.Combine(content, DemoCdn.RulesFile));
        var art = rules.Packages.Single(p => p.Name == ArtPackage);
        // Only the characters, shipped with the sandbox as a built-in copy: nothing is served or downloaded.
        art.Builtin = true;
        art.Bundles = [.. art.Bundles.Where(b => b.Name == CharactersBundle)];
        rules.Packages = [art];
        var builtin = Path.Combine(dataDir, BuiltinFolder);
        DemoCdn.PackIfStale(content, rules, Path.Combine(dataDir, TreeFolder), builtin);

        var settings = BuildSettings.Load(Path.Combine(content, BuildSettings.FileName));
        FileOffsetDecryption.Key = settings.BundleOffset;
        BundleStream.KEY = settings.StreamKey;
        if (!PackageSystem.IsInitialized)
        {
            PackageSystem.Initialize(new PackageSystemOptions
            {
                BuiltinRoot = builtin,
                CacheRoot = Path.Combine(dataDir, CacheFolder),
                ManifestPublicKey = settings.ManifestPublicKey,
                Log = EngineLog.Warning,
                Clock = (EngineLoop.Current ?? throw new InvalidOperationException("the sandbox needs a running engine loop")).RealTime,
            });
        }
        var package = PackageSystem.TryGetPackage(ArtPackage) ?? PackageSystem.CreatePackage(ArtPackage);
        var parameters = new OfflinePlayModeParameters
        {
            BuiltinFileSystemParameters = CustomBuiltinFileSystem.CreateCustomBuiltinFileSystemParameters(new FileOffsetDecryption(), null),
        };
        package.InitializeAsync(parameters).Completed += init =>
        {
            if (init.Status != OperationStatus.Succeeded)
            {
                EngineLog.Error($"sandbox: package {ArtPackage} did not open: {init.Error}");
                done(null);
                return;
            }
            var shipped = File.ReadAllText(Path.Combine(builtin, ArtPackage, PackageLayout.VersionFileName(ArtPackage))).Trim();
            package.UpdatePackageManifestAsync(shipped).Completed += update =>
            {
                if (update.Status != OperationStatus.Succeeded)
                {
                    EngineLog.Error($"sandbox: package {ArtPackage} version {shipped} did not load: {update.Error}");
                    done(null);
                    return;
                }
                PackageSystem.SetDefaultPackage(package);
                done(package);
            };
        };
    }
}
