using Engine;

namespace Game.Asset;

/// <summary>
/// An asset type named by text, for callers that cannot name a generic type argument (the scripts):
/// "Sprite", "Prefab", "Texture", "Text", "Material", "Mesh", "Shader", "Data", "AudioClip", or any of the
/// engine's asset class names ("SpriteAsset", ...).
/// </summary>
internal abstract class AssetKind
{
    private static readonly Dictionary<string, AssetKind> byName = new(StringComparer.OrdinalIgnoreCase);

    static AssetKind()
    {
        Add<BundleAsset>("Object", "Asset");
        Add<SpriteAsset>("Sprite");
        Add<PrefabAsset>("Prefab");
        Add<TextureAsset>("Texture", "Texture2D");
        Add<TextAsset>("Text");
        Add<MaterialAsset>("Material");
        Add<MeshAsset>("Mesh");
        Add<ShaderAsset>("Shader");
        Add<DataAsset>("Data");
        Add<AudioClip>("Audio");
    }

    public abstract Type Type { get; }

    public static IEnumerable<string> Names => byName.Keys;

    /// <summary>Lets an asset type added by another part of the shell be loaded by name as well.</summary>
    public static void Add<T>(params string[] names) where T : BundleAsset
    {
        var kind = new Of<T>();
        byName[typeof(T).Name] = kind;
        foreach (var n in names)
        {
            byName[n] = kind;
        }
    }

    public static AssetKind Resolve(string typeName) =>
        byName.TryGetValue(typeName ?? "", out var kind)
            ? kind
            : throw new ArgumentException($"unknown asset type \"{typeName}\"; known: {string.Join(", ", byName.Keys.Order(StringComparer.Ordinal))}");

    public abstract void LoadAsync(string path, int holdTime, Action<BundleAsset?>? callback, int priority);

    public abstract BundleAsset? LoadSync(string path, int holdTime);

    public abstract void LoadAllData(string location, Action<BundleAsset> callback, Action? finishCallback);

    public abstract void LoadByTag(string packageName, string tag, Action<BundleAsset[]?> callback);

    private sealed class Of<T> : AssetKind where T : BundleAsset
    {
        public override Type Type => typeof(T);

        public override void LoadAsync(string path, int holdTime, Action<BundleAsset?>? callback, int priority) =>
            AssetPackageManager.LoadAssetAsync<T>(path, holdTime, callback is null ? null : a => callback(a), priority);

        public override BundleAsset? LoadSync(string path, int holdTime) => AssetPackageManager.LoadAssetSync<T>(path, holdTime);

        public override void LoadAllData(string location, Action<BundleAsset> callback, Action? finishCallback) =>
            AssetPackageManager.LoadAllDataAsync<T>(location, a => callback(a), finishCallback);

        public override void LoadByTag(string packageName, string tag, Action<BundleAsset[]?> callback) =>
            AssetPackageManager.LoadAssetsByTag<T>(packageName, tag, list => callback(list?.ToArray<BundleAsset>()));
    }
}
