/*
 * Gives each kind of recorded step its own sealed record that carries the arguments, so a consumer
 * can switch on the type.
 */
using System.Numerics;

namespace Engine;

/// <summary>One recorded step of a command buffer.</summary>
public abstract record RenderCommand
{
    public sealed record Blit(RenderTargetIdentifier Source, RenderTargetIdentifier Destination, Material? Material, int Pass) : RenderCommand;

    public sealed record SetGlobalTexture(int NameId, RenderTargetIdentifier Texture) : RenderCommand;

    /// <summary>
    /// NameId is the key a ReleaseTemporaryRT must repeat to name the same texture.
    /// </summary>
    public sealed record GetTemporaryRT(int NameId, RenderTextureDescriptor Descriptor, FilterMode Filter) : RenderCommand;

    public sealed record ReleaseTemporaryRT(int NameId) : RenderCommand;

    public sealed record SetRenderTarget(RenderTargetIdentifier Target) : RenderCommand;

    /// <summary>
    /// Depth comes before Color here, while IGraphicsDevice.Clear takes color first; swapped bools
    /// would still compile.
    /// </summary>
    public sealed record ClearRenderTarget(bool Depth, bool Color, Vector4 BackgroundColor) : RenderCommand;

    public sealed record DrawMesh(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Pass) : RenderCommand;

    public sealed record BeginSample(string Name) : RenderCommand;

    public sealed record EndSample(string Name) : RenderCommand;
}
