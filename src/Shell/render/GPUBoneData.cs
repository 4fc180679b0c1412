using System.Numerics;

namespace Game.Logic;

/// <summary>A bone's pose read back from an animation texture, and the 1-based frame it came from.</summary>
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

    /// <summary>The pose as a row-vector matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 ToMatrix() => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public override string ToString() => $"frame {CurrentFrame}: position {Position}, rotation {Rotation}, scale {Scale}";
}
