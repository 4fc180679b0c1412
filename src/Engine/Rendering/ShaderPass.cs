namespace Engine;

/// <summary>One pass of a shader: its light-mode tag, GLSL 330 sources and fixed render state.</summary>
public sealed record ShaderPass
{
    /// <summary>The pass tag render-object passes select by ("Forward", "DefaultUnlit", ...).</summary>
    public string LightMode { get; init; } = "Forward";

    public required string Vertex { get; init; }
    public required string Fragment { get; init; }
    public BlendMode Blend { get; init; } = BlendMode.Off;
    public bool ZWrite { get; init; } = true;
    public CompareFunction ZTest { get; init; } = CompareFunction.LessEqual;
    public CullMode Cull { get; init; } = CullMode.Back;
}
