using System.Numerics;

namespace Game.Logic;

/// <summary>CPU copy of one animation texture: every pixel, bottom row first, and the size.</summary>
public sealed class AnimTexData
{
    private static readonly Vector4 OpaqueBlack = new(0, 0, 0, 1);

    public AnimTexData(Vector4[] colors, (int Width, int Height) texSize)
    {
        Colors = colors;
        TexSize = texSize;
    }

    public Vector4[] Colors { get; }

    public (int Width, int Height) TexSize { get; }

    /// <summary>
    /// The pixel at index x + y·W, or opaque black outside the array. x is not checked against the
    /// width, so an x past the row reads on into the next row.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Vector4 GetPixel(int x, int y)
    {
        var index = (long)x + (long)y * TexSize.Width;
        var colors = Colors;
        return (ulong)index < (ulong)colors.Length ? colors[index] : OpaqueBlack;
    }
}
