/*
 * Pairs the vertex and fragment sources with ShaderName, which comes from the JSON's "name" key
 * and is separate from the asset's name in the bundle. Parse requires all three strings and throws
 * FormatException at the first one missing.
 */
using System.Text.Json;

namespace Engine;

/// <summary>GLSL sources of a shader, looked up by its name.</summary>
public sealed class ShaderAsset : BundleAsset
{
    public ShaderAsset(string name, string shaderName, string vertex, string fragment)
        : base(name)
    {
        ShaderName = shaderName;
        Vertex = vertex;
        Fragment = fragment;
    }

    public override AssetType Type => AssetType.Shader;

    public string ShaderName { get; }

    public string Vertex { get; }

    public string Fragment { get; }

    internal static ShaderAsset Parse(string name, JsonElement root) =>
        new(name, BundleJson.RequiredString(root, "name"), BundleJson.RequiredString(root, "vertex"), BundleJson.RequiredString(root, "fragment"));
}
