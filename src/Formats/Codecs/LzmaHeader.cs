/*
 * Turns the first 13 bytes of an LZMA-alone stream into a checked value and writes such a value
 * back. Read tests the size, the properties byte, lc + lp, the sign of the length and the caller's
 * limit in that order, and throws CodecException at the first failure. The constructor checks
 * nothing, so only a header that came from Read carries these guarantees into LzmaCoder's decoder
 * options.
 */
using System.Buffers.Binary;

namespace Formats.Codecs;

/// <summary>
/// The 13-byte head of an LZMA-alone stream: the lc/lp/pb byte, the dictionary size and the
/// uncompressed length (always the real one; the "unknown" marker is refused).
/// </summary>
public readonly record struct LzmaHeader(byte Properties, uint DictionarySize, long Length)
{
    public const int Size = 13;

    /// <summary>
    /// The byte packs (pb * 5 + lp) * 9 + lc; 0x5D is 93, which gives lc 3, lp 0 and pb 2.
    /// </summary>
    public uint Lc => (uint)(Properties % 9);

    public uint Lp => (uint)(Properties / 9 % 5);

    public uint Pb => (uint)(Properties / 45);

    /// <summary>Reads and checks the head; <paramref name="maxLength"/> is the largest length the caller accepts.</summary>
    public static LzmaHeader Read(ReadOnlySpan<byte> stream, long maxLength)
    {
        if (stream.Length < Size)
        {
            throw new CodecException(stream.Length == 0
                ? "the LZMA stream is empty"
                : $"the LZMA stream is truncated: its {Size}-byte header has only {stream.Length} bytes");
        }
        var properties = stream[0];
        // The largest valid byte is 224 (lc 8, lp 4, pb 4), so past this check pb is at most 4.
        if (properties >= 9 * 5 * 5)
        {
            throw new CodecException($"the LZMA stream is corrupt: properties byte 0x{properties:X2} is not valid");
        }
        var header = new LzmaHeader(properties, BinaryPrimitives.ReadUInt32LittleEndian(stream[1..]),
            BinaryPrimitives.ReadInt64LittleEndian(stream[5..]));
        if (header.Lc + header.Lp > 4)
        {
            throw new CodecException($"the LZMA stream uses lc={header.Lc} lp={header.Lp}; lc + lp above 4 is not supported");
        }
        if (header.Length < 0)
        {
            throw new CodecException(header.Length == -1
                ? "the LZMA stream has no stated length (-1); this format needs the real length in its header"
                : $"the LZMA stream is corrupt: its stated length {header.Length} is negative");
        }
        if (header.Length > maxLength)
        {
            throw new CodecException($"the LZMA stream states {header.Length} bytes, more than the {maxLength} allowed here");
        }
        return header;
    }

    /// <summary>
    /// The destination needs at least 13 bytes: properties at 0, dictionary size at 1 to 4, length
    /// at 5 to 12.
    /// </summary>
    public void Write(Span<byte> destination)
    {
        destination[0] = Properties;
        BinaryPrimitives.WriteUInt32LittleEndian(destination[1..], DictionarySize);
        BinaryPrimitives.WriteInt64LittleEndian(destination[5..], Length);
    }
}
