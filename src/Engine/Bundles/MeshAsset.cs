using System.Text.Json;

namespace Engine;

/// <summary>Triangle mesh data: positions (xyz), optional normals (xyz), uvs (uv), bone indices and weights (four per vertex).</summary>
public sealed class MeshAsset : BundleAsset
{
    public MeshAsset(string name, float[] positions, float[] normals, float[] uvs, int[] indices, float[] boneIndices, float[] boneWeights)
        : base(name)
    {
        if (positions.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{name}': positions must come in threes");
        }
        var count = positions.Length / 3;
        if (indices.Any(i => i < 0 || i >= count))
        {
            throw new ArgumentException($"mesh '{name}': an index lies outside its {count} vertices");
        }
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        BoneIndices = boneIndices;
        BoneWeights = boneWeights;
    }

    public override AssetType Type => AssetType.Mesh;

    public int VertexCount => Positions.Length / 3;

    public float[] Positions { get; }

    public float[] Normals { get; }

    public float[] Uvs { get; }

    public int[] Indices { get; }

    public float[] BoneIndices { get; }

    public float[] BoneWeights { get; }

    internal static MeshAsset Parse(string name, JsonElement root)
    {
        static float[] Floats(JsonElement root, string key) =>
            root.TryGetProperty(key, out var a) ? a.EnumerateArray().Select(v => v.GetSingle()).ToArray() : [];
        var indices = root.TryGetProperty("indices", out var i) ? i.EnumerateArray().Select(v => v.GetInt32()).ToArray() : [];
        return new MeshAsset(name, Floats(root, "positions"), Floats(root, "normals"), Floats(root, "uvs"), indices, Floats(root, "boneIndices"), Floats(root, "boneWeights"));
    }
}
