namespace Engine;

/// <summary>Size and format of a render target; equal descriptors make interchangeable targets.</summary>
public record struct RenderTextureDescriptor(int Width, int Height, int DepthBufferBits = 24, TextureFormat ColorFormat = TextureFormat.Rgba32)
{
    public int MsaaSamples { get; set; } = 1;
}
