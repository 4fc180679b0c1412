/*
 * Tests the binary mesh and float texture formats by writing an asset, reading it back and
 * comparing, then damaging the bytes and expecting InvalidDataException. SkinnedTriangle supplies
 * the mesh for both the round trip and the broken cases. Smooth normal generation is checked here
 * too, on a mesh built in memory.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class AssetFileTests
{
    /// <summary>
    /// Bone data has four slots per vertex: vertex 0 is split evenly between bones 0 and 1, while
    /// vertices 1 and 2 follow bones 1 and 2 fully. Uv is left unset so the round trip also covers
    /// an absent channel, which must come back empty.
    /// </summary>
    private static Mesh SkinnedTriangle() => new()
    {
        Name = "tri",
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Colors = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255],
        BoneIndices = [0, 1, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0],
        BoneWeights = [0.5f, 0.5f, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0],
        Triangles = [0, 1, 2],
        SmoothNormals = [Vector4.UnitZ, Vector4.UnitX, new Vector4(0, 1, 0, 0)],
    };

    [Fact]
    public void Mesh_survives_the_file()
    {
        var mesh = SkinnedTriangle();
        var back = MeshFile.Read(MeshFile.Write(mesh));
        Assert.Equal(mesh.Name, back.Name);
        Assert.Equal(mesh.Vertices, back.Vertices);
        Assert.Equal(mesh.Normals, back.Normals);
        Assert.Equal(mesh.Colors, back.Colors);
        Assert.Equal(mesh.BoneIndices, back.BoneIndices);
        Assert.Equal(mesh.BoneWeights, back.BoneWeights);
        Assert.Equal(mesh.Triangles, back.Triangles);
        Assert.Equal(mesh.SmoothNormals, back.SmoothNormals);
        Assert.Empty(back.Uv);
    }

    /// <summary>
    /// Each entry turns a valid file into a bad one. The huge count writes FF FF FF 7F at offset 8,
    /// which is 2147483647 in little-endian order, so the reader has to reject the count rather
    /// than try to read that many vertices.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenMeshes => new()
    {
        { "truncated", b => b[..(b.Length - 3)] },
        { "bad magic", b => [0, .. b[1..]] },
        { "index beyond the vertices", b => [.. b[..^2], 7, 0] },
        { "huge vertex count", b => { var c = (byte[])b.Clone(); c[8] = 0xFF; c[9] = 0xFF; c[10] = 0xFF; c[11] = 0x7F; return c; } },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(BrokenMeshes))]
    public void Broken_mesh_files_are_refused_clearly(string name, Func<byte[], byte[]> damage)
    {
        // The name only labels the case in the test results.
        _ = name;
        var bytes = damage(MeshFile.Write(SkinnedTriangle()));
        Assert.Throws<InvalidDataException>(() => MeshFile.Read(bytes));
    }

    [Fact]
    public void Smooth_normals_average_every_normal_at_a_position()
    {
        var corner = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.One],
            Normals = [Vector3.UnitX, new Vector3(0, 1, 0), Vector3.UnitZ, new Vector3(0, -1, 0)],
        };
        corner.ComputeSmoothNormals();
        // The three axis normals at the origin sum to (1, 1, 1), about 0.577 per component once
        // normalized. The fourth vertex shares its position with no other, so it keeps its own
        // normal.
        var diagonal = new Vector4(Vector3.Normalize(Vector3.One), 0);
        Assert.All(corner.SmoothNormals.Take(3), n => Assert.True(Vector4.Distance(diagonal, n) < 1e-6f));
        Assert.Equal(-new Vector4(0, 1, 0, 0), corner.SmoothNormals[3]);
    }

    [Fact]
    public void Float_textures_keep_exact_values_and_refuse_wrong_sizes()
    {
        // Steps of 0.1 less a tiny offset, starting below zero, would not survive rounding to
        // bytes or clamping to 0..1.
        var floats = Enumerable.Range(0, 3 * 2 * 4).Select(i => i * 0.1f - 1e-7f).ToArray();
        var texture = Texture2D.CreateFloat(3, 2, floats);
        var bytes = FloatTextureFile.Write(texture);
        var back = FloatTextureFile.Read(bytes);
        Assert.Equal(texture.GetPixels(), back.GetPixels());
        // Pixel (2, 1) in a texture 3 wide starts at float (1 * 3 + 2) * 4 = 20.
        Assert.Equal(new Vector4(floats[20], floats[21], floats[22], floats[23]), back.GetPixel(2, 1));
        // x = 3 is one past the right edge and reads as opaque black instead of throwing.
        Assert.Equal(new Vector4(0, 0, 0, 1), back.GetPixel(3, 0));

        Assert.Throws<InvalidDataException>(() => FloatTextureFile.Read(bytes.AsSpan()[..^4]));
        var lying = (byte[])bytes.Clone();
        // The header byte changes while the amount of pixel data stays the same, so the two no
        // longer agree.
        lying[4] = 200;
        Assert.Throws<InvalidDataException>(() => FloatTextureFile.Read(lying));
        Assert.Throws<InvalidDataException>(() => Texture2D.LoadImage([1, 2, 3]));
    }
}
