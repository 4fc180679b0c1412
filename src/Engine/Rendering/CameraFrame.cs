using System.Numerics;

namespace Engine;

/// <summary>What the device needs to draw one camera: its matrices, target size and clearing.</summary>
public readonly record struct CameraFrame(
    string Name,
    Matrix4x4 View,
    Matrix4x4 Projection,
    int TargetWidth,
    int TargetHeight,
    bool ClearColor,
    bool ClearDepth,
    Vector4 BackgroundColor);
