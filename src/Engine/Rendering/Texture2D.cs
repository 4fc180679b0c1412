using System.ComponentModel;
using System.Numerics;
using StbImageSharp;

namespace Engine;

/// <summary>
/// A 2D texture with its CPU-readable copy. Pixels are stored row after row from the bottom row,
/// which is also the row order the GPU copy gets, so texel (x, y) means the same on both sides.
/// </summary>
[Description("A texture with CPU-readable pixels; owned by its asset or by the script that made it.")]
public sealed class Texture2D : Texture
{
    private readonly byte[]? bytes;
    private readonly float[]? floats;

    private Texture2D(int width, int height, TextureFormat format, byte[]? bytes, float[]? floats)
        : base(width, height)
    {
        Format = format;
        this.bytes = bytes;
        this.floats = floats;
    }

    public TextureFormat Format { get; }

    /// <summary>
    /// Opaque slot for a CPU-side cache made from the pixels (the shell's animation copy), so its reader finds it
    /// without a lookup; the cache's owner sets it and clears it when its run ends.
    /// </summary>
    public object? CpuCache { get; set; }

    /// <summary>Bumped by <see cref="SetPixel"/> so a backend knows its upload is stale.</summary>
    public int Version { get; private set; }

    public static Texture2D CreateFloat(int width, int height, float[] rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} floats for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }
        return new Texture2D(width, height, TextureFormat.RgbaFloat, null, rgba) { FilterMode = FilterMode.Point };
    }

    public static Texture2D CreateRgba32(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }
        return new Texture2D(width, height, TextureFormat.Rgba32, rgba, null);
    }

    /// <summary>Decodes a PNG (or any format the image reader knows) into an RGBA texture.</summary>
    public static Texture2D LoadImage(ReadOnlySpan<byte> file)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("image could not be decoded: " + e.Message, e);
        }
        // Image files list the top row first; we keep the bottom row first.
        var stride = image.Width * 4;
        var flipped = new byte[image.Data.Length];
        for (var y = 0; y < image.Height; y++)
        {
            Buffer.BlockCopy(image.Data, y * stride, flipped, (image.Height - 1 - y) * stride, stride);
        }
        return CreateRgba32(image.Width, image.Height, flipped);
    }

    public Vector4 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return new Vector4(0, 0, 0, 1);
        }
        var i = (y * Width + x) * 4;
        if (floats != null)
        {
            return new Vector4(floats[i], floats[i + 1], floats[i + 2], floats[i + 3]);
        }
        var b = bytes!;
        return new Vector4(b[i], b[i + 1], b[i + 2], b[i + 3]) / 255f;
    }

    /// <summary>All pixels, bottom row first, as floats.</summary>
    public Vector4[] GetPixels()
    {
        var result = new Vector4[Width * Height];
        if (floats != null)
        {
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = new Vector4(floats[i * 4], floats[i * 4 + 1], floats[i * 4 + 2], floats[i * 4 + 3]);
            }
        }
        else
        {
            var b = bytes!;
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = new Vector4(b[i * 4], b[i * 4 + 1], b[i * 4 + 2], b[i * 4 + 3]) / 255f;
            }
        }
        return result;
    }

    public void SetPixel(int x, int y, Vector4 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        }
        var i = (y * Width + x) * 4;
        if (floats != null)
        {
            floats[i] = color.X;
            floats[i + 1] = color.Y;
            floats[i + 2] = color.Z;
            floats[i + 3] = color.W;
        }
        else
        {
            var c = Vector4.Clamp(color, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            bytes![i] = (byte)c.X;
            bytes[i + 1] = (byte)c.Y;
            bytes[i + 2] = (byte)c.Z;
            bytes[i + 3] = (byte)c.W;
        }
        Version++;
    }

    /// <summary>The raw CPU copy for upload: floats for <see cref="TextureFormat.RgbaFloat"/>, else bytes.</summary>
    public ReadOnlySpan<float> RawFloats => floats;

    public ReadOnlySpan<byte> RawBytes => bytes;

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 26)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        }
    }
}
