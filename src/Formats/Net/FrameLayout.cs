using System.Buffers.Binary;

namespace Formats.Net;

/// <summary>
/// The game's frame on every transport, little-endian: a 4-byte length of what follows it, a 2-byte cmd, a
/// 4-byte size field, then the body. The shell's transports and the dev server's game server both speak it.
/// </summary>
public static class FrameLayout
{
    public const int LengthBytes = 4;

    public const int CmdOffset = LengthBytes;

    public const int CmdBytes = 2;

    public const int SizeOffset = CmdOffset + CmdBytes;

    public const int SizeBytes = 4;

    /// <summary>The cmd and size fields: the part of the length that is not body.</summary>
    public const int CmdAndSizeBytes = CmdBytes + SizeBytes;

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
        BinaryPrimitives.WriteUInt16LittleEndian(destination[CmdOffset..], cmd);
        BinaryPrimitives.WriteInt32LittleEndian(destination[SizeOffset..], size);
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
        cmd = BinaryPrimitives.ReadUInt16LittleEndian(data[CmdOffset..]);
        size = BinaryPrimitives.ReadInt32LittleEndian(data[SizeOffset..]);
        return true;
    }
}
