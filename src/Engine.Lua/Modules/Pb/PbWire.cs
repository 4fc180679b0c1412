/*
 * Reads and writes protobuf wire values: PbReader moves forward through a span it does not own,
 * and PbWriter appends to an array that it grows itself. In the writer, room is secured with
 * Ensure before bytes go in, and Length marks the end of the valid bytes. A nested message is
 * written by keeping the result of BeginLength, writing the body, then passing that position to
 * EndLength. PbException reports input that is cut short or malformed.
 */
using System.Buffers.Binary;

namespace Engine.Lua.Modules.Pb;

/// <summary>The protobuf wire format: varints, zigzag, fixed-width values and length-delimited runs.</summary>
internal ref struct PbReader
{
    private readonly ReadOnlySpan<byte> data;

    public PbReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        Position = 0;
    }

    public int Position;

    public readonly bool End => Position >= data.Length;

    public readonly int Length => data.Length;

    /// <summary>
    /// A throw on truncated input leaves Position past the bytes already read, unlike Fixed32 and
    /// Fixed64, which check first.
    /// </summary>
    public ulong Varint()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (Position >= data.Length)
            {
                throw new PbException("truncated varint");
            }
            var b = data[Position++];
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }
        throw new PbException("varint longer than 10 bytes");
    }

    public uint Fixed32()
    {
        if (Position + 4 > data.Length)
        {
            throw new PbException("truncated fixed32");
        }
        var v = BinaryPrimitives.ReadUInt32LittleEndian(data[Position..]);
        Position += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (Position + 8 > data.Length)
        {
            throw new PbException("truncated fixed64");
        }
        var v = BinaryPrimitives.ReadUInt64LittleEndian(data[Position..]);
        Position += 8;
        return v;
    }

    /// <summary>
    /// The result is a view into the input, not a copy, and is empty when the length is 0.
    /// </summary>
    public ReadOnlySpan<byte> Bytes()
    {
        var n = Varint();
        if (n > (ulong)(data.Length - Position))
        {
            throw new PbException($"length-delimited field of {n} bytes runs past the end ({data.Length - Position} left)");
        }
        var s = data.Slice(Position, (int)n);
        Position += (int)n;
        return s;
    }

    public ReadOnlySpan<byte> Raw(int n)
    {
        if (n < 0 || n > data.Length - Position)
        {
            throw new PbException($"{n} bytes wanted, {data.Length - Position} left");
        }
        var s = data.Slice(Position, n);
        Position += n;
        return s;
    }

    /// <summary>
    /// Discards one value so that unknown fields can be passed over; wire types 3 and 4, the group
    /// markers, raise.
    /// </summary>
    public void Skip(int wireType)
    {
        switch (wireType)
        {
            case 0:
                Varint();
                break;
            case 1:
                Fixed64();
                break;
            case 2:
                Bytes();
                break;
            case 5:
                Fixed32();
                break;
            default:
                throw new PbException($"unsupported wire type {wireType}");
        }
    }
}

internal sealed class PbWriter
{
    private byte[] buffer = new byte[64];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer: take it again after further writes, which may replace the array.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>
    /// Doubling keeps repeated appends cheap, but a larger need wins: with 60 of 64 bytes used and
    /// 100 wanted, the new size is max(128, 160) = 160.
    /// </summary>
    private void Ensure(int n)
    {
        if (Length + n > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        }
    }

    public void Varint(ulong v)
    {
        // Ten bytes is the longest a 64-bit value can take. 300 is written as AC 02.
        Ensure(10);
        while (v >= 0x80)
        {
            buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[Length++] = (byte)v;
    }

    /// <summary>
    /// Field 1 with wire type 2 gives (1 &lt;&lt; 3) | 2 = 0A.
    /// </summary>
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

    public void Bytes(ReadOnlySpan<byte> s)
    {
        Varint((ulong)s.Length);
        Raw(s);
    }

    /// <summary>Reserves room for a length prefix; <see cref="EndLength"/> writes it once the body is known.</summary>
    public int BeginLength() => Length;

    /// <summary>
    /// BeginLength only recorded a position, so the body is moved right by the prefix size: a
    /// 300-byte body needs AC 02 and shifts by two. Close inner lengths before outer ones, because
    /// the shift moves whatever follows start.
    /// </summary>
    public void EndLength(int start)
    {
        var bodyLength = Length - start;
        Span<byte> prefix = stackalloc byte[10];
        var n = 0;
        var v = (ulong)bodyLength;
        while (v >= 0x80)
        {
            prefix[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        prefix[n++] = (byte)v;
        Ensure(n);
        // Array.Copy copes with the overlapping ranges; the prefix goes in only after the body has
        // moved out of its place.
        Array.Copy(buffer, start, buffer, start + n, bodyLength);
        prefix[..n].CopyTo(buffer.AsSpan(start));
        Length += n;
    }

    /// <summary>
    /// Puts the sign in the lowest bit so small negatives stay short: 0, -1, 1, -2 become 0, 1, 2,
    /// 3.
    /// </summary>
    public static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>
    /// The low bit selects an all-ones mask: 3 gives 1 ^ -1 = -2.
    /// </summary>
    public static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}

/// <summary>A message that does not match its schema, or a damaged descriptor set.</summary>
internal sealed class PbException(string message) : Exception(message);
