using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Writes the protobuf wire format into a growing buffer: varints, zigzag, fixed-width values, tags and
/// length-delimited runs. The schema compiler and the Lua codec both write through it, so there is one
/// encoder to get right.
/// </summary>
public sealed class ProtoWireWriter
{
    /// <summary>The longest varint: a 64-bit value in 7-bit groups.</summary>
    public const int MaxVarintLength = 10;

    private byte[] buffer = new byte[64];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    public void Varint(ulong v)
    {
        Ensure(MaxVarintLength);
        Length += WriteVarint(buffer.AsSpan(Length), v);
    }

    public void Tag(int field, int wireType) => Varint(((ulong)(uint)field << 3) | (uint)wireType);

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(Length), v);
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(Length), v);
        Length += 8;
    }

    public void Raw(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length);
        s.CopyTo(buffer.AsSpan(Length));
        Length += s.Length;
    }

    /// <summary>A length-delimited run: its length as a varint, then the bytes.</summary>
    public void Bytes(ReadOnlySpan<byte> s)
    {
        Varint((ulong)s.Length);
        Raw(s);
    }

    /// <summary>
    /// Marks where a length-delimited body starts. The body's length is not known until it is written, so
    /// <see cref="EndLength"/> moves the body up and puts the prefix in front of it; the pairs nest.
    /// </summary>
    public int BeginLength() => Length;

    public void EndLength(int start)
    {
        if (start < 0 || start > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(start), start, $"not a position in the {Length} bytes written");
        }
        var bodyLength = Length - start;
        Span<byte> prefix = stackalloc byte[MaxVarintLength];
        var n = WriteVarint(prefix, (ulong)bodyLength);
        Ensure(n);
        Array.Copy(buffer, start, buffer, start + n, bodyLength);
        prefix[..n].CopyTo(buffer.AsSpan(start));
        Length += n;
    }

    /// <summary>Maps signed to unsigned so that small magnitudes of either sign stay short varints (sint32/sint64).</summary>
    public static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    public static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private static int WriteVarint(Span<byte> into, ulong v)
    {
        var n = 0;
        while (v >= 0x80)
        {
            into[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[n++] = (byte)v;
        return n;
    }

    private void Ensure(int n)
    {
        if (Length + n > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        }
    }
}
