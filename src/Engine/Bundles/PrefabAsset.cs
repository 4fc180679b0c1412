using System.Text.Json;

namespace Engine;

/// <summary>A scene-object tree stored in a bundle; instantiating it builds live objects from the tree.</summary>
public sealed class PrefabAsset : BundleAsset
{
    public PrefabAsset(string name, PrefabNode root)
        : base(name)
    {
        Root = root;
    }

    public override AssetType Type => AssetType.Prefab;

    public PrefabNode Root { get; }

    internal static PrefabAsset Parse(string name, JsonElement root) => new(name, PrefabNode.Parse(root, ""));
}
