/*
 * Holds mesh data as flat arrays, as they come from the JSON, and converts them to the engine's
 * Mesh on request. Parse treats absent arrays as empty and leaves validation to the constructor,
 * so meshes built in code pass the same checks on positions and indices.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Triangle mesh data: positions (xyz), optional normals (xyz), uvs (uv), bone indices and weights (four per vertex).</summary>
public sealed class MeshAsset : BundleAsset
{
    public MeshAsset(string name, float[] positions, float[] normals, float[] uvs, int[] indices, float[] boneIndices, float[] boneWeights)
        : base(name)
    {
        // Must precede the index check, which relies on a whole vertex count: 9 floats make 3
        // vertices, 7 are refused.
        if (positions.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{name}': positions must come in threes");
        }
        var count = positions.Length / 3;
        // With 3 vertices the valid indices are 0 to 2. An empty index list passes.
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

    /// <summary>
    /// ToMesh hands over this very array, while it converts the others into separate ones.
    /// </summary>
    public float[] BoneWeights { get; }

    /// <summary>The renderable mesh; it indexes with 16 bits, so larger meshes are refused.</summary>
    public Mesh ToMesh()
    {
        // 65536 vertices still pass, because their highest index is 65535. Beyond that the ushort
        // cast below could wrap, turning index 65536 into 0.
        if (VertexCount > ushort.MaxValue + 1)
        {
            throw new InvalidOperationException($"mesh '{Name}' has {VertexCount} vertices, more than 16-bit indices reach");
        }
        // Groups flat floats in threes: [1, 2, 3, 4, 5, 6] becomes (1, 2, 3) and (4, 5, 6), and an
        // empty array stays empty.
        static System.Numerics.Vector3[] V3(float[] a) => Enumerable.Range(0, a.Length / 3).Select(i => new System.Numerics.Vector3(a[i * 3], a[(i * 3) + 1], a[(i * 3) + 2])).ToArray();
        return new Mesh
        {
            Name = Name,
            Vertices = V3(Positions),
            Normals = V3(Normals),
            Uv = Enumerable.Range(0, Uvs.Length / 2).Select(i => new System.Numerics.Vector2(Uvs[i * 2], Uvs[(i * 2) + 1])).ToArray(),
            BoneIndices = BoneIndices.Select(b => (byte)b).ToArray(),
            BoneWeights = BoneWeights,
            Triangles = Indices.Select(i => (ushort)i).ToArray(),
        };
    }

    internal static MeshAsset Parse(string name, JsonElement root)
    {
        static float[] Floats(JsonElement root, string key) =>
            root.TryGetProperty(key, out var a) ? a.EnumerateArray().Select(v => v.GetSingle()).ToArray() : [];
        var indices = root.TryGetProperty("indices", out var i) ? i.EnumerateArray().Select(v => v.GetInt32()).ToArray() : [];
        return new MeshAsset(name, Floats(root, "positions"), Floats(root, "normals"), Floats(root, "uvs"), indices, Floats(root, "boneIndices"), Floats(root, "boneWeights"));
    }
}
