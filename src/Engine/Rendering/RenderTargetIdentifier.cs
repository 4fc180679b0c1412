namespace Engine;

/// <summary>Names a target in a command buffer: the camera's own target, a texture, or a temporary by id.</summary>
public readonly record struct RenderTargetIdentifier
{
    private RenderTargetIdentifier(Texture? texture, int temporaryId, bool camera)
    {
        Texture = texture;
        TemporaryId = temporaryId;
        IsCameraTarget = camera;
    }

    public Texture? Texture { get; }
    public int TemporaryId { get; }
    public bool IsCameraTarget { get; }

    public static RenderTargetIdentifier CameraTarget => new(null, 0, true);

    public static RenderTargetIdentifier Temporary(int id) => new(null, id, false);

    public static implicit operator RenderTargetIdentifier(Texture texture) => new(texture, 0, false);

    public override string ToString() => IsCameraTarget ? "CameraTarget" : Texture?.Name ?? $"Temp{TemporaryId}";
}
