using System.ComponentModel;
using StbImageSharp;

namespace Engine;

/// <summary>A texture decoded on the CPU to 8-bit RGBA, so the headless backend can load it as well as the window.</summary>
[Description("A texture held by the asset cache; release it through its load.")]
public sealed class TextureAsset : BundleAsset
{
    private byte[] pixels;

    public TextureAsset(string name, int width, int height, byte[] rgba)
        : base(name)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"texture '{name}': {rgba.Length} bytes do not make {width}x{height} RGBA pixels");
        }
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public override AssetType Type => AssetType.Texture;

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, four bytes (R, G, B, A) per pixel.</summary>
    public byte[] Pixels => pixels;

    public static TextureAsset DecodePng(string name, ReadOnlySpan<byte> png)
    {
        var image = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        return new TextureAsset(name, image.Width, image.Height, image.Data);
    }

    /// <summary>A renderable texture; rows are flipped to the bottom-first order textures keep.</summary>
    public Texture2D ToTexture2D()
    {
        var stride = Width * 4;
        var flipped = new byte[pixels.Length];
        for (var y = 0; y < Height; y++)
        {
            Buffer.BlockCopy(pixels, y * stride, flipped, (Height - 1 - y) * stride, stride);
        }
        return Texture2D.CreateRgba32(Width, Height, flipped);
    }

    protected override void OnRelease() => pixels = [];
}
