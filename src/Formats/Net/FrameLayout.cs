using System.Buffers.Binary;

namespace Formats.Net;

/// <summary>
/// The game's frame on every transport, little-endian: a 4-byte length of what follows it, a 2-byte cmd, a
/// 4-byte size field, then the body. The shell's transports and the dev server's game server both speak it.
/// </summary>
public static class FrameLayout
{
    public const int LengthBytes = 4;

    /// <summary>The cmd and size fields: the part of the length that is not body.</summary>
    public const int CmdAndSizeBytes = 6;

    public const int HeaderBytes = LengthBytes + CmdAndSizeBytes;

    public static byte[] Frame(ushort cmd, int size, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderBytes + body.Length];
        Write(frame, cmd, size, body);
        return frame;
    }

    public static void Write(Span<byte> destination, ushort cmd, int size, ReadOnlySpan<byte> body)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, (uint)(CmdAndSizeBytes + body.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(destination[LengthBytes..], cmd);
        BinaryPrimitives.WriteInt32LittleEndian(destination[(LengthBytes + 2)..], size);
        body.CopyTo(destination[HeaderBytes..]);
    }

    /// <summary>Reads the header at the start of <paramref name="data"/>; false while fewer than <see cref="HeaderBytes"/> bytes are there.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> data, out uint length, out ushort cmd, out int size)
    {
        if (data.Length < HeaderBytes)
        {
            (length, cmd, size) = (0, 0, 0);
            return false;
        }
        length = BinaryPrimitives.ReadUInt32LittleEndian(data);
        cmd = BinaryPrimitives.ReadUInt16LittleEndian(data[LengthBytes..]);
        size = BinaryPrimitives.ReadInt32LittleEndian(data[(LengthBytes + 2)..]);
        return true;
    }
}
