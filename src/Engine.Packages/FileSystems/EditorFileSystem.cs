/*
 * Serves a package straight from the loose files under Root, packing each one into bundle bytes in
 * memory when it is opened. Initialize walks the folder once and records one bundle and one asset
 * per file in a manifest. Open looks up the bundle's asset in that manifest, so Initialize must
 * run before Open or SimulatedManifest. A file added after Initialize is not in the manifest,
 * while changed contents are read afresh by the next Open.
 */
namespace Engine.Packages;

/// <summary>
/// Development only: a package read from the loose files of a content folder. Every file is its own bundle,
/// addressed by its file name without extension; the manifest is made up at start with the version "Simulate".
/// </summary>
public class EditorFileSystem : PackageFileSystem
{
    public const string SimulatedVersion = "Simulate";

    private PackageManifest? manifest;

    protected override string DefaultRoot(string packageName) => Path.Combine(AppContext.BaseDirectory, "content", packageName);

    internal override void Initialize()
    {
        var m = new PackageManifest { PackageName = PackageName, PackageVersion = SimulatedVersion };
        // A missing folder is no error here: the manifest is then parsed with no bundles or
        // assets.
        if (Directory.Exists(Root))
        {
            var zeroHash = new string('0', 64);
            // Ordinal order keeps the bundle numbers, and the choice of which file gets a short
            // address, the same on each machine.
            foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
                var address = Path.GetFileNameWithoutExtension(file);
                // The first file in order keeps the short address. With "ui/icon.png" and
                // "world/icon.png", the first becomes "icon" and the second "world/icon.png".
                if (m.Assets.Any(a => a.Address == address))
                {
                    address = relative;
                }
                // The count is read before the bundle is added, so the first file is "f0"; after
                // the add, Count - 1 gives the asset the matching index 0.
                m.Bundles.Add(new PackageBundle
                {
                    BundleName = relative,
                    FileName = "f" + m.Bundles.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    FileSize = new FileInfo(file).Length,
                    FileHash = zeroHash,
                });
                // A loose image serves as a sprite and as its texture, whichever the caller asks for.
                var type = AssetTypes.FromFileName(file);
                m.Assets.Add(new PackageAsset
                {
                    Address = address,
                    AssetPath = relative,
                    Name = type == AssetType.Texture ? Path.GetFileName(file) + ".sprite" : Path.GetFileName(file),
                    Type = type == AssetType.Texture ? AssetType.Sprite : type,
                    Bundle = m.Bundles.Count - 1,
                });
            }
        }
        manifest = PackageManifest.Parse(m.ToJsonBytes(), PackageName + " (content folder)");
    }

    internal PackageManifest SimulatedManifest => manifest ?? throw new InvalidOperationException("editor file system not initialised");

    public override bool Belongs(PackageBundle bundle) => true;

    public override bool Exists(PackageBundle bundle) => File.Exists(GetFilePath(bundle));

    /// <summary>
    /// BundleName holds the path relative to Root, so it locates the file; the "f0" style FileName
    /// does not exist on disk.
    /// </summary>
    public override string GetFilePath(PackageBundle bundle) => Path.Combine(Root, bundle.BundleName);

    internal override (byte[] Manifest, byte[]? Signature)? ReadManifest(string version) => null;

    internal override BundleOpening Open(PackageBundle bundle, bool async, string? expectedHash = null)
    {
        var path = GetFilePath(bundle);
        // Single relies on Initialize having made exactly one asset per bundle, and throws
        // otherwise.
        var asset = SimulatedManifest.GetAssetsOfBundle(bundle).Single();
        return async
            ? new BundleOpening(bundle.BundleName, AssetBundle.LoadFromMemoryAsync(BuildBytes(asset, path), bundle.BundleName), null, null)
            : new BundleOpening(bundle.BundleName, null, AssetBundle.LoadFromMemory(BuildBytes(asset, path), bundle.BundleName), null);
    }

    private static byte[] BuildBytes(PackageAsset asset, string path)
    {
        var writer = new AssetBundleWriter();
        // An image yields two entries. For "ui/icon.png" they are the texture "icon.png" and the
        // sprite "icon.png.sprite", whose JSON is {"texture":"icon.png"}.
        if (asset.Type == AssetType.Sprite && AssetTypes.FromFileName(path) == AssetType.Texture)
        {
            var texture = Path.GetFileName(path);
            writer.Add(texture, AssetType.Texture, File.ReadAllBytes(path));
            writer.Add(asset.Name, AssetType.Sprite, System.Text.Encoding.UTF8.GetBytes($"{{\"texture\":{System.Text.Json.JsonSerializer.Serialize(texture)}}}"));
        }
        else
        {
            writer.Add(asset.Name, asset.Type, File.ReadAllBytes(path));
        }
        return writer.ToArray();
    }
}
