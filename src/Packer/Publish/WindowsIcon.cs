using System.Buffers.Binary;
using Packer.Common;

namespace Packer.Publish;

/// <summary>A Windows icon file holding one PNG image as it is (the form Windows has read since Vista), for the exe's resources.</summary>
public static class WindowsIcon
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The icon file of <paramref name="png"/>; <paramref name="name"/> names the image in the error when it is no PNG.</summary>
    public static byte[] FromPng(byte[] png, string name)
    {
        // The signature, then the IHDR chunk: length, type, width and height (big-endian).
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new PackerException($"the icon {name} is not a PNG image; the Windows exe takes its icon from a PNG");
        }
        var width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        const int headerSize = 6 + 16;
        var ico = new byte[headerSize + png.Length];
        var span = ico.AsSpan();
        // ICONDIR: reserved, type 1 (icon), one image.
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], 1);
        // ICONDIRENTRY: width and height in a byte each (0 stands for 256 and above), no palette, 1 plane, 32 bits.
        span[6] = width >= 256 ? (byte)0 : (byte)width;
        span[7] = height >= 256 ? (byte)0 : (byte)height;
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], 32);
        BinaryPrimitives.WriteUInt32LittleEndian(span[14..], (uint)png.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[18..], headerSize);
        png.CopyTo(span[headerSize..]);
        return ico;
    }
}
