/*
 * Describes a prefab's object tree as plain data, independent of live scene objects. Parse reads
 * one JSON object and calls itself for each child, passing down the path so that format errors can
 * name the object concerned. Absent keys take the same values as the property defaults, so a JSON
 * node may list only what differs.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One scene object of a prefab: its name, flags, local transform, components by type name with their fields, and children.</summary>
public sealed class PrefabNode
{
    public string Name { get; init; } = "";

    public string Tag { get; init; } = "Untagged";

    public int Layer { get; init; }

    public bool Active { get; init; } = true;

    /// <summary>
    /// PrefabAsset indexes this array directly, so it must hold at least 3 numbers, as must Scale,
    /// and Rotation 4. Parse enforces the exact lengths; code that sets them itself must do the
    /// same.
    /// </summary>
    public float[] Position { get; init; } = [0, 0, 0];

    /// <summary>Quaternion x, y, z, w.</summary>
    public float[] Rotation { get; init; } = [0, 0, 0, 1];

    public float[] Scale { get; init; } = [1, 1, 1];

    public IReadOnlyList<PrefabComponent> Components { get; init; } = [];

    public IReadOnlyList<PrefabNode> Children { get; init; } = [];

    internal static PrefabNode Parse(JsonElement e, string path)
    {
        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        // With path "Robot" and name "Arm" this is "Robot/Arm"; the root arrives with an empty
        // path and gets no leading slash.
        var here = path.Length == 0 ? name : path + "/" + name;
        static float[] Vec(JsonElement e, string key, float[] fallback, int length, string where)
        {
            // The fallback covers an absent key only. A "position" of [1, 2] throws instead of
            // being padded.
            if (!e.TryGetProperty(key, out var v))
            {
                return fallback;
            }
            var values = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return values.Length == length ? values : throw new FormatException($"prefab object '{where}': \"{key}\" needs {length} numbers");
        }
        var components = new List<PrefabComponent>();
        if (e.TryGetProperty("components", out var cs))
        {
            foreach (var c in cs.EnumerateArray())
            {
                var type = c.TryGetProperty("type", out var t) ? t.GetString() : null;
                if (string.IsNullOrEmpty(type))
                {
                    throw new FormatException($"prefab object '{here}': a component has no \"type\"");
                }
                // Parsing the raw text again gives nodes that do not depend on the JsonDocument
                // behind the element, so the prefab can outlive it. Absent or null fields become
                // an empty object; an array or a plain value throws.
                var fields = c.TryGetProperty("fields", out var f) ? JsonNode.Parse(f.GetRawText())?.AsObject() ?? [] : [];
                components.Add(new PrefabComponent(type, fields));
            }
        }
        var children = new List<PrefabNode>();
        if (e.TryGetProperty("children", out var ch))
        {
            foreach (var c in ch.EnumerateArray())
            {
                // Passing here, not path, adds this object's name to the children's error
                // messages.
                children.Add(Parse(c, here));
            }
        }
        return new PrefabNode
        {
            Name = name,
            Tag = e.TryGetProperty("tag", out var tag) ? tag.GetString() ?? "Untagged" : "Untagged",
            Layer = BundleJson.Int(e, "layer", 0),
            Active = !e.TryGetProperty("active", out var a) || a.GetBoolean(),
            Position = Vec(e, "position", [0, 0, 0], 3, here),
            Rotation = Vec(e, "rotation", [0, 0, 0, 1], 4, here),
            Scale = Vec(e, "scale", [1, 1, 1], 3, here),
            Components = components,
            Children = children,
        };
    }
}
