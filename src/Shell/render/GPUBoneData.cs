using System.ComponentModel;
using System.Numerics;

namespace Game.Logic;

/// <summary>A bone's pose read back from an animation texture, and the 1-based frame it came from.</summary>
[Description("A sampled bone (Position, Rotation as a Quaternion) copied out for this frame.")]
public readonly struct GPUBoneData
{
    public GPUBoneData(Vector3 position, Quaternion rotation, Vector3 scale, int currentFrame)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
        CurrentFrame = currentFrame;
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }
    public int CurrentFrame { get; }

    /// <summary>
    /// Splits a baked 3×4 matrix, given as its rows (column-vector convention), into position,
    /// rotation and per-axis scale, each multiplied by <paramref name="scale"/> where it applies.
    /// </summary>
    public static GPUBoneData FromMatrixRows(Vector4 row0, Vector4 row1, Vector4 row2, Vector3 scale, int frame)
    {
        var position = new Vector3(row0.W, row1.W, row2.W) * scale;
        // The basis vectors are the matrix's columns: lane by lane over the three rows, the first three lanes
        // hold the squared lengths of the basis vectors and dividing a row by them normalises all three at once.
        var lengths = Vector4.SquareRoot(row0 * row0 + row1 * row1 + row2 * row2);
        var axisScale = lengths.AsVector3();
        var rotation = Quaternion.Identity;
        if (axisScale.X > 1e-8f && axisScale.Y > 1e-8f && axisScale.Z > 1e-8f)
        {
            rotation = Quaternion.Normalize(RotationOfBasis(row0 / lengths, row1 / lengths, row2 / lengths));
        }
        return new GPUBoneData(position, rotation, axisScale * scale, frame);
    }

    /// <summary>
    /// The rotation of an orthonormal basis given as the rows of its column matrix, the library's
    /// matrix-to-quaternion conversion written out: building a <see cref="Matrix4x4"/> for it sends the nine
    /// values through memory on every sample. In the library's row-vector terms, Mij is lane i−1 of row j−1.
    /// </summary>
    private static Quaternion RotationOfBasis(Vector4 r0, Vector4 r1, Vector4 r2)
    {
        var (m11, m21, m31) = (r0.X, r0.Y, r0.Z);
        var (m12, m22, m32) = (r1.X, r1.Y, r1.Z);
        var (m13, m23, m33) = (r2.X, r2.Y, r2.Z);
        var trace = m11 + m22 + m33;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f);
            var inv = 0.5f / s;
            return new Quaternion((m23 - m32) * inv, (m31 - m13) * inv, (m12 - m21) * inv, s * 0.5f);
        }
        if (m11 >= m22 && m11 >= m33)
        {
            var s = MathF.Sqrt(1f + m11 - m22 - m33);
            var inv = 0.5f / s;
            return new Quaternion(0.5f * s, (m12 + m21) * inv, (m13 + m31) * inv, (m23 - m32) * inv);
        }
        if (m22 > m33)
        {
            var s = MathF.Sqrt(1f + m22 - m11 - m33);
            var inv = 0.5f / s;
            return new Quaternion((m21 + m12) * inv, 0.5f * s, (m32 + m23) * inv, (m31 - m13) * inv);
        }
        {
            var s = MathF.Sqrt(1f + m33 - m11 - m22);
            var inv = 0.5f / s;
            return new Quaternion((m31 + m13) * inv, (m32 + m23) * inv, 0.5f * s, (m12 - m21) * inv);
        }
    }

    /// <summary>The pose as a row-vector matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 ToMatrix() => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public override string ToString() => $"frame {CurrentFrame}: position {Position}, rotation {Rotation}, scale {Scale}";
}
