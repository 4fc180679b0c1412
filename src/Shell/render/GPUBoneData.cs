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
        // The basis vectors are the matrix's columns.
        var x = new Vector3(row0.X, row1.X, row2.X);
        var y = new Vector3(row0.Y, row1.Y, row2.Y);
        var z = new Vector3(row0.Z, row1.Z, row2.Z);
        var axisScale = new Vector3(x.Length(), y.Length(), z.Length());
        var rotation = Quaternion.Identity;
        if (axisScale.X > 1e-8f && axisScale.Y > 1e-8f && axisScale.Z > 1e-8f)
        {
            x /= axisScale.X;
            y /= axisScale.Y;
            z /= axisScale.Z;
            // Row-vector form for the library: its rows are the basis vectors.
            var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
            rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
        return new GPUBoneData(position, rotation, axisScale * scale, frame);
    }

    /// <summary>The pose as a row-vector matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 ToMatrix() => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public override string ToString() => $"frame {CurrentFrame}: position {Position}, rotation {Rotation}, scale {Scale}";
}
