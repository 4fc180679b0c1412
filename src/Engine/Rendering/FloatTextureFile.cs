/*
 * Converts float textures to and from a byte array with a 12-byte header followed by raw texel
 * floats. Write and Read mirror each other and must agree on offsets, byte order and texel size.
 * Both keep no state, and Read checks the header against the data length before it allocates
 * anything.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// File form of a float RGBA texture: "RTF1", width, height (int32 LE), then width × height × 4 floats
/// (LE), bottom row first. Animation textures need exact floats, which no common image format keeps.
/// </summary>
public static class FloatTextureFile
{
    private const uint Magic = 0x31465452; // "RTF1"

    public static byte[] Write(Texture2D texture)
    {
        if (texture.Format != TextureFormat.RgbaFloat)
        {
            throw new ArgumentException("only float textures are written in this form", nameof(texture));
        }
        var floats = texture.RawFloats;
        // Magic, width and height sit at offsets 0, 4 and 8; float i starts at 12 + 4i.
        var result = new byte[12 + floats.Length * 4];
        BinaryPrimitives.WriteUInt32LittleEndian(result, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), texture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(8), texture.Height);
        for (var i = 0; i < floats.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(result.AsSpan(12 + i * 4), floats[i]);
        }
        return result;
    }

    public static Texture2D Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
        {
            throw new InvalidDataException("not a float texture file (bad magic)");
        }
        var width = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        // A texel is four floats, 16 bytes, so 2 x 2 needs exactly 64 data bytes, 76 in all;
        // surplus bytes are refused like missing ones.
        if (width <= 0 || height <= 0 || (long)width * height * 16 != bytes.Length - 12)
        {
            throw new InvalidDataException($"float texture size {width}x{height} does not match its {bytes.Length - 12} data bytes");
        }
        var floats = new float[width * height * 4];
        if (BitConverter.IsLittleEndian)
        {
            // On a little-endian machine the bytes already have the memory layout, so one block
            // copy replaces the per-float conversion below.
            MemoryMarshal.Cast<byte, float>(bytes[12..]).CopyTo(floats);
        }
        else
        {
            for (var i = 0; i < floats.Length; i++)
            {
                floats[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(12 + i * 4)..]);
            }
        }
        return Texture2D.CreateFloat(width, height, floats);
    }
}
