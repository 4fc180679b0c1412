/*
 * Walks a protobuf byte span from front to back, with Position as the only state that moves.
 * Varint is the base step: Bytes reads its length prefix through it, and Skip consumes a value by
 * calling the method that matches its wire type. Input that ends too early raises PbException
 * instead of returning a partial value.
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

    /// <summary>
    /// Index of the next unread byte. The reader is a struct, so a copy advances its own Position
    /// and leaves the caller's where it was.
    /// </summary>
    public int Position;

    public readonly bool End => Position >= data.Length;

    public readonly int Length => data.Length;

    /// <summary>
    /// The lowest seven bits come first: AC 02 gives 0x2C + (2 &lt;&lt; 7) = 300. Shifts run from 0
    /// to 63, so a tenth byte with its high bit set raises.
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

    public ReadOnlySpan<byte> Bytes()
    {
        var n = Varint();
        // Compared as ulong before the cast, so a huge length cannot turn into a small or negative
        // int.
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
