/*
 * Turns a mesh into a compact byte stream and back. After the magic come name, vertex count, index
 * count and a flags word, then positions, the optional streams the flags announce, and the
 * indices. Nothing marks where a stream begins, so Write and Read must keep the same order and
 * element sizes. Read checks counts and indices as it goes and reports bad magic, bad counts or
 * early end of data as InvalidDataException.
 */
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Binary mesh file written by the baker and read by the engine: "MSH1", counts, then the streams.
/// Little-endian throughout, so files move between machines unchanged.
/// </summary>
public static class MeshFile
{
    private const uint Magic = 0x3148534D; // "MSH1"

    public static byte[] Write(Mesh mesh)
    {
        using var stream = new MemoryStream();
        // The inner using closes the writer, which flushes it, before ToArray; leaveOpen keeps the
        // stream usable after that.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            // BinaryWriter puts the string's length in front of it, which is how ReadString finds
            // the end.
            w.Write(mesh.Name);
            var n = mesh.Vertices.Length;
            w.Write(n);
            w.Write(mesh.Triangles.Length);
            // A stream gets its bit only if its length fits the vertex count; otherwise it is left
            // out. Four vertices with four normals and four UVs give 1 | 2 = 3. With no vertices
            // the empty arrays fit too, giving 1 | 2 | 4 | 16 = 23, but never 8, as IsSkinned
            // needs a vertex.
            var flags = (mesh.Normals.Length == n ? 1 : 0) | (mesh.Uv.Length == n ? 2 : 0)
                | (mesh.Colors.Length == n * 4 ? 4 : 0) | (mesh.IsSkinned ? 8 : 0) | (mesh.SmoothNormals.Length == n ? 16 : 0);
            w.Write(flags);
            foreach (var v in mesh.Vertices)
            {
                w.Write(v.X);
                w.Write(v.Y);
                w.Write(v.Z);
            }
            if ((flags & 1) != 0)
            {
                foreach (var v in mesh.Normals)
                {
                    w.Write(v.X);
                    w.Write(v.Y);
                    w.Write(v.Z);
                }
            }
            if ((flags & 2) != 0)
            {
                foreach (var v in mesh.Uv)
                {
                    w.Write(v.X);
                    w.Write(v.Y);
                }
            }
            if ((flags & 4) != 0)
            {
                w.Write(mesh.Colors);
            }
            if ((flags & 8) != 0)
            {
                w.Write(mesh.BoneIndices);
                foreach (var f in mesh.BoneWeights)
                {
                    w.Write(f);
                }
            }
            if ((flags & 16) != 0)
            {
                // Only xyz is stored; Read sets w to 0.
                foreach (var v in mesh.SmoothNormals)
                {
                    w.Write(v.X);
                    w.Write(v.Y);
                    w.Write(v.Z);
                }
            }
            foreach (var i in mesh.Triangles)
            {
                w.Write(i);
            }
        }
        return stream.ToArray();
    }

    public static Mesh Read(ReadOnlySpan<byte> bytes)
    {
        using var stream = new MemoryStream(bytes.ToArray());
        using var r = new BinaryReader(stream, Encoding.UTF8);
        try
        {
            if (r.ReadUInt32() != Magic)
            {
                throw new InvalidDataException("not a mesh file (bad magic)");
            }
            var mesh = new Mesh { Name = r.ReadString() };
            // Up to 65536 vertices are allowed, the number a 16-bit index can address. Four
            // vertices and six indices need 4 x 12 + 6 x 2 = 60 bytes after the flags; optional
            // streams are not counted in that minimum.
            var n = r.ReadInt32();
            var indexCount = r.ReadInt32();
            var flags = r.ReadInt32();
            // Each vertex takes at least 12 bytes and each index 2; refuse counts the data cannot hold.
            if (n < 0 || indexCount < 0 || n > 65536 || (long)n * 12 + (long)indexCount * 2 > stream.Length - stream.Position)
            {
                throw new InvalidDataException($"mesh counts out of range (vertices {n}, indices {indexCount})");
            }
            if (indexCount % 3 != 0)
            {
                throw new InvalidDataException($"index count {indexCount} is not a whole number of triangles");
            }
            mesh.Vertices = ReadVector3s(r, n);
            // A missing bit leaves the mesh's default empty array in place.
            if ((flags & 1) != 0)
            {
                mesh.Normals = ReadVector3s(r, n);
            }
            if ((flags & 2) != 0)
            {
                var uv = new Vector2[n];
                for (var i = 0; i < n; i++)
                {
                    uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
                }
                mesh.Uv = uv;
            }
            if ((flags & 4) != 0)
            {
                mesh.Colors = ReadExactly(r, n * 4);
            }
            if ((flags & 8) != 0)
            {
                // Slots and weights are both four per vertex and share one flag, so they are
                // present or absent together.
                mesh.BoneIndices = ReadExactly(r, n * 4);
                var weights = new float[n * 4];
                for (var i = 0; i < weights.Length; i++)
                {
                    weights[i] = r.ReadSingle();
                }
                mesh.BoneWeights = weights;
            }
            if ((flags & 16) != 0)
            {
                mesh.SmoothNormals = ReadVector3s(r, n).Select(v => new Vector4(v, 0)).ToArray();
            }
            var tris = new ushort[indexCount];
            for (var i = 0; i < indexCount; i++)
            {
                tris[i] = r.ReadUInt16();
                // Valid indices run from 0 to n - 1: with 4 vertices, 3 passes and 4 is refused.
                // With no vertices, any index fails.
                if (tris[i] >= n)
                {
                    throw new InvalidDataException($"index {tris[i]} at {i} is beyond the {n} vertices");
                }
            }
            mesh.Triangles = tris;
            return mesh;
        }
        catch (EndOfStreamException)
        {
            // The count check covers only positions and indices, so data can still run out in an
            // optional stream or the header; callers get the same exception type as for other bad
            // data.
            throw new InvalidDataException("mesh file is truncated");
        }
    }

    private static Vector3[] ReadVector3s(BinaryReader r, int n)
    {
        var result = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            // Arguments are evaluated left to right, so the reads follow the x, y, z order of
            // Write.
            result[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        }
        return result;
    }

    private static byte[] ReadExactly(BinaryReader r, int count)
    {
        // ReadBytes returns a shorter array at the end of the data instead of throwing, so the
        // length is checked and the shortfall raised as the exception Read catches.
        var bytes = r.ReadBytes(count);
        if (bytes.Length != count)
        {
            throw new EndOfStreamException();
        }
        return bytes;
    }
}
