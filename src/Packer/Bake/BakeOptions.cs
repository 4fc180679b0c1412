namespace Packer.Bake;

public sealed record BakeOptions
{
    /// <summary>Rows per second of clip; each clip also gets its last instant as a row.</summary>
    public float FramesPerSecond { get; init; } = 30;

    /// <summary>Bones that attachments may follow; the index in this list is the attach id.</summary>
    public IReadOnlyList<string> AttachBones { get; init; } = [];

    /// <summary>Clips that play once although the model does not say so.</summary>
    public IReadOnlyList<string> PlayOnce { get; init; } = [];

    public string SkinnedShader { get; init; } = "Plov/GPUAnimation";
    public string StaticShader { get; init; } = "Plov/UnlitTexture";

    /// <summary>Seconds the shader blends from the previous clip into a new one.</summary>
    public float TransitionSeconds { get; init; } = 0.15f;
}
