/*
 * Holds a material as plain data, read from JSON by Parse and turned into the engine's
 * MaterialData by ToMaterialData. Every numeric property is stored as an array, whatever its size,
 * and is split into scalars and vectors only on conversion.
 */
using System.Text.Json;

namespace Engine;

/// <summary>A shader name with property values and keywords. Texture properties hold the name of a texture asset.</summary>
public sealed class MaterialAsset : BundleAsset
{
    public MaterialAsset(string name, string shader, IReadOnlyDictionary<string, float[]> floats, IReadOnlyDictionary<string, string> textures, IReadOnlyList<string> keywords)
        : base(name)
    {
        Shader = shader;
        Floats = floats;
        Textures = textures;
        Keywords = keywords;
    }

    public override AssetType Type => AssetType.Material;

    public string Shader { get; }

    /// <summary>Numeric properties: one value for a float, four for a colour or vector.</summary>
    public IReadOnlyDictionary<string, float[]> Floats { get; }

    public IReadOnlyDictionary<string, string> Textures { get; }

    public IReadOnlyList<string> Keywords { get; }

    /// <summary>
    /// Array length decides the target: [0.5] becomes the float 0.5, while [1, 0, 0, 1], like any
    /// length other than one, goes to Vectors. Collections are copied, so editing the result leaves
    /// the asset unchanged.
    /// </summary>
    public MaterialData ToMaterialData() => new()
    {
        Name = Name,
        Shader = Shader,
        Floats = Floats.Where(p => p.Value.Length == 1).ToDictionary(p => p.Key, p => p.Value[0]),
        Vectors = Floats.Where(p => p.Value.Length != 1).ToDictionary(p => p.Key, p => p.Value.ToArray()),
        Textures = Textures.ToDictionary(),
        Keywords = [.. Keywords],
    };

    internal static MaterialAsset Parse(string name, JsonElement root)
    {
        var floats = new Dictionary<string, float[]>(StringComparer.Ordinal);
        var textures = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("floats", out var f))
        {
            foreach (var p in f.EnumerateObject())
            {
                // A bare number is wrapped, so 0.5 and [0.5] load alike. The indexer lets the last
                // of duplicate keys win instead of throwing.
                floats[p.Name] = p.Value.ValueKind == JsonValueKind.Array
                    ? p.Value.EnumerateArray().Select(v => v.GetSingle()).ToArray()
                    : [p.Value.GetSingle()];
            }
        }
        if (root.TryGetProperty("textures", out var t))
        {
            foreach (var p in t.EnumerateObject())
            {
                // A JSON null becomes an empty name; any other non-string value throws.
                textures[p.Name] = p.Value.GetString() ?? "";
            }
        }
        var keywords = root.TryGetProperty("keywords", out var k) ? k.EnumerateArray().Select(v => v.GetString() ?? "").ToArray() : [];
        // The shader name is the one required key; the rest default to empty.
        return new MaterialAsset(name, BundleJson.RequiredString(root, "shader"), floats, textures, keywords);
    }
}
