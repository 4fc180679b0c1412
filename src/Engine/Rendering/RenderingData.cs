namespace Engine;

/// <summary>Everything a pass needs about the frame of the camera being drawn.</summary>
public struct RenderingData
{
    public CameraData CameraData { get; init; }
    public CullingResults CullResults { get; init; }
}
