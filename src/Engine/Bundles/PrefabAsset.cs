/*
 * Builds live scene objects from a parsed prefab tree. Instantiate makes the root and has Fill
 * walk the nodes depth-first, creating each object's components before its children. Fill passes
 * each serialised field to SetMember, which finds the member by reflection and converts the JSON
 * to its type. The root stays inactive during the walk and takes its own active flag last.
 */
using System.ComponentModel;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A scene-object tree stored in a bundle; instantiating it builds live objects from the tree.</summary>
[Description("A scene-object tree held by the asset cache; Instantiate makes independent copies that you destroy yourself; the prefab itself is released through its load.")]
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

    /// <summary>
    /// Structs such as Vector3 keep X, Y and Z in public fields, which the serialiser skips by
    /// default; with these options {"x":1,"y":2,"z":3} fills one.
    /// </summary>
    private static readonly JsonSerializerOptions FieldJson = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Builds the tree as live scene objects under <paramref name="parent"/>. Components are found by type name
    /// and get their fields set before the tree is activated; an unknown type or field fails the whole
    /// instantiation (nothing is left behind) with an error naming the prefab, the object and the member.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        // Release leaves Root in place, so only this check stops copies of an unloaded prefab.
        if (!IsAlive)
        {
            throw new InvalidOperationException($"prefab '{Name}' was unloaded with its bundle");
        }
        var root = new SceneObject(Root.Name, parent);
        root.SetActive(false);
        try
        {
            Fill(root, Root, Root.Name);
        }
        catch
        {
            // The children built so far hang under root, so destroying it removes them too.
            SceneObject.DestroyImmediate(root);
            throw;
        }
        root.SetActive(Root.Active);
        return root;
    }

    /// <summary>
    /// The path serves error messages only and grows by one name per level, as in "Car/Wheel".
    /// </summary>
    private void Fill(SceneObject target, PrefabNode node, string path)
    {
        target.Tag = node.Tag;
        target.Layer = node.Layer;
        target.Transform.LocalPosition = new Vector3(node.Position[0], node.Position[1], node.Position[2]);
        target.Transform.LocalRotation = new Quaternion(node.Rotation[0], node.Rotation[1], node.Rotation[2], node.Rotation[3]);
        target.Transform.LocalScale = new Vector3(node.Scale[0], node.Scale[1], node.Scale[2]);
        foreach (var c in node.Components)
        {
            var type = ComponentTypes.Find(c.Type)
                ?? throw new AssetBundleException($"prefab '{Name}': object '{path}': unknown component type '{c.Type}'");
            var component = target.AddComponent(type);
            foreach (var (field, value) in c.Fields)
            {
                SetMember(component, field, value, path);
            }
        }
        foreach (var child in node.Children)
        {
            var o = new SceneObject(child.Name, target.Transform);
            Fill(o, child, path + "/" + child.Name);
            // The root is still inactive here, so nothing below this child has awoken before it is
            // switched off.
            if (!child.Active)
            {
                o.SetActive(false);
            }
        }
    }

    private void SetMember(Component component, string name, JsonNode? value, string path)
    {
        var type = component.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        var where = $"prefab '{Name}': object '{path}': {type.Name}.{name}";
        try
        {
            // A writable field wins over a property; a read-only field is passed over and the
            // property tried. Case is ignored, so "speed" reaches Speed.
            if (type.GetField(name, flags) is { IsInitOnly: false } field)
            {
                // A JSON null arrives as a null node; reflection then stores null, or the default
                // value in a value type.
                field.SetValue(component, value?.Deserialize(field.FieldType, FieldJson));
                return;
            }
            if (type.GetProperty(name, flags) is { CanWrite: true } property)
            {
                property.SetValue(component, value?.Deserialize(property.PropertyType, FieldJson));
                return;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new AssetBundleException($"{where}: the value {value?.ToJsonString()} does not fit: {e.Message}", e);
        }
        throw new AssetBundleException($"{where}: no such public field or settable property");
    }
}
