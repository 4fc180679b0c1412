using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle mesh with optional skinning streams (four bone slots per vertex). The arrays are the
/// CPU copy; a backend uploads them on first draw and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];

    /// <summary>
    /// Per-vertex normals averaged over every vertex at the same position (xyz; w unused). Split
    /// normals of hard edges leave gaps when a hull is pushed out along them; these do not.
    /// </summary>
    public Vector4[] SmoothNormals { get; set; } = [];

    /// <summary>RGBA, four bytes per vertex; empty for white.</summary>
    public byte[] Colors { get; set; } = [];

    /// <summary>Four bone slots per vertex; empty for a mesh that is not skinned.</summary>
    public byte[] BoneIndices { get; set; } = [];

    /// <summary>Four weights per vertex, matching <see cref="BoneIndices"/>.</summary>
    public float[] BoneWeights { get; set; } = [];

    public ushort[] Triangles { get; set; } = [];

    /// <summary>Bumped by <see cref="MarkChanged"/> so a backend knows its upload is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Opaque slot for the backend's GPU copy.</summary>
    public object? NativeHandle { get; set; }

    public int VertexCount => Vertices.Length;

    public bool IsSkinned => BoneIndices.Length == Vertices.Length * 4 && BoneWeights.Length == Vertices.Length * 4 && Vertices.Length > 0;

    public void MarkChanged() => Version++;

    /// <summary>Fills <see cref="SmoothNormals"/> from <see cref="Normals"/>.</summary>
    public void ComputeSmoothNormals()
    {
        var sums = new Dictionary<Vector3, Vector3>();
        for (var i = 0; i < Vertices.Length && i < Normals.Length; i++)
        {
            sums[Vertices[i]] = sums.GetValueOrDefault(Vertices[i]) + Normals[i];
        }
        SmoothNormals = new Vector4[Vertices.Length];
        for (var i = 0; i < Vertices.Length; i++)
        {
            var n = sums.GetValueOrDefault(Vertices[i]);
            SmoothNormals[i] = n.LengthSquared() > 1e-12f ? new Vector4(Vector3.Normalize(n), 0) : Vector4.Zero;
        }
    }

    public (Vector3 Min, Vector3 Max) GetBounds()
    {
        if (Vertices.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}
