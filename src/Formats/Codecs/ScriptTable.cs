using System.Buffers.Binary;
using System.Text;

namespace Formats.Codecs;

/// <summary>
/// A decoded script table payload: int32 index offset, int32 entry count, the module bodies, then the
/// index at the end (per entry a 7-bit-length-prefixed UTF-8 key, an int32 body offset and an int32 body
/// size; all little-endian). Parsing checks every offset, count, key length and body range against the
/// payload before anything is returned.
/// </summary>
public sealed class ScriptTable
{
    public const int HeaderSize = 8;

    // Smallest index entry: a one-byte length prefix of an empty key, then offset and size.
    private const int MinEntrySize = 1 + 4 + 4;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] payload;

    private ScriptTable(byte[] payload, int indexOffset, int storedCount, IReadOnlyList<ScriptTableEntry> entries)
    {
        this.payload = payload;
        IndexOffset = indexOffset;
        StoredCount = storedCount;
        Entries = entries;
    }

    public int IndexOffset { get; }

    /// <summary>The entry count as the payload stores it, which may be zero or negative.</summary>
    public int StoredCount { get; }

    /// <summary>The entries in index order. A count stored as zero or negative gives none.</summary>
    public IReadOnlyList<ScriptTableEntry> Entries { get; }

    public ReadOnlyMemory<byte> Payload => payload;

    public ReadOnlySpan<byte> Body(ScriptTableEntry entry) => payload.AsSpan(entry.Offset, entry.Size);

    /// <summary>A copy of one body, so the payload can be dropped once every body is taken.</summary>
    public byte[] CopyBody(ScriptTableEntry entry) => Body(entry).ToArray();

    /// <summary>Decrypts, decompresses and parses a script table file.</summary>
    public static ScriptTable Open(ReadOnlySpan<byte> file, in XxTeaKey key, long maxLength = int.MaxValue) =>
        Parse(CodeFile.Decode(file, key, maxLength));

    /// <summary>Opens a script table file with the script key text.</summary>
    public static ScriptTable Open(ReadOnlySpan<byte> file, string key, long maxLength = int.MaxValue) =>
        Open(file, XxTeaKey.FromText(key), maxLength);

    /// <summary>Seals a table of module bodies as a script table file.</summary>
    public static byte[] Encode(IEnumerable<KeyValuePair<string, byte[]>> modules, in XxTeaKey key) =>
        CodeFile.Encode(Build(modules), key);

    public static ScriptTable Parse(byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (payload.Length < HeaderSize)
        {
            throw new CodecException($"the script table is truncated: {payload.Length} bytes cannot hold its {HeaderSize}-byte header");
        }
        var indexOffset = BinaryPrimitives.ReadInt32LittleEndian(payload);
        var count = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4));
        if (indexOffset < HeaderSize || indexOffset > payload.Length)
        {
            throw new CodecException($"the script table is corrupt: its index offset {indexOffset} lies outside the payload of {payload.Length} bytes");
        }
        if (count <= 0)
        {
            return new ScriptTable(payload, indexOffset, count, []);
        }
        var index = payload.AsSpan(indexOffset);
        if (count > index.Length / MinEntrySize)
        {
            throw new CodecException($"the script table is corrupt: {count} entries cannot fit in its index of {index.Length} bytes");
        }
        var entries = new ScriptTableEntry[count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var position = 0;
        for (var i = 0; i < count; i++)
        {
            var keyLength = ReadLength(index, ref position, i);
            if (keyLength > index.Length - position - 8)
            {
                throw new CodecException($"the script table is corrupt: the key of entry {i} ({keyLength} bytes) runs past the end of the index");
            }
            string name;
            try
            {
                name = StrictUtf8.GetString(index.Slice(position, keyLength));
            }
            catch (DecoderFallbackException)
            {
                throw new CodecException($"the script table is corrupt: the key of entry {i} is not valid UTF-8");
            }
            position += keyLength;
            var offset = BinaryPrimitives.ReadInt32LittleEndian(index[position..]);
            var size = BinaryPrimitives.ReadInt32LittleEndian(index[(position + 4)..]);
            position += 8;
            if (offset < 0 || size < 0 || offset > payload.Length - size)
            {
                throw new CodecException($"the script table is corrupt: the body of \"{name}\" (offset {offset}, size {size}) lies outside the payload of {payload.Length} bytes");
            }
            if (!seen.Add(name))
            {
                throw new CodecException($"the script table is corrupt: the key \"{name}\" appears twice (again at entry {i})");
            }
            entries[i] = new ScriptTableEntry(name, offset, size);
        }
        return new ScriptTable(payload, indexOffset, count, entries);
    }

    /// <summary>Lays out a payload: bodies in the given order after the header, the index at the end.</summary>
    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var list = modules.ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long bodies = 0;
        long indexSize = 0;
        foreach (var (name, body) in list)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(body);
            if (!seen.Add(name))
            {
                throw new CodecException($"the script table would hold the key \"{name}\" twice");
            }
            var keyBytes = StrictUtf8.GetByteCount(name);
            bodies += body.Length;
            indexSize += LengthPrefixSize(keyBytes) + keyBytes + 8;
        }
        var total = HeaderSize + bodies + indexSize;
        if (total > Array.MaxLength)
        {
            throw new CodecException($"the script table would be {total} bytes, more than one payload can hold");
        }
        var payload = new byte[total];
        var indexOffset = (int)(HeaderSize + bodies);
        BinaryPrimitives.WriteInt32LittleEndian(payload, indexOffset);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), list.Count);
        var bodyAt = HeaderSize;
        var indexAt = indexOffset;
        foreach (var (name, body) in list)
        {
            body.CopyTo(payload, bodyAt);
            var keyBytes = StrictUtf8.GetByteCount(name);
            indexAt += WriteLength(payload.AsSpan(indexAt), keyBytes);
            indexAt += StrictUtf8.GetBytes(name, payload.AsSpan(indexAt));
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(indexAt), bodyAt);
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(indexAt + 4), body.Length);
            indexAt += 8;
            bodyAt += body.Length;
        }
        return payload;
    }

    private static int ReadLength(ReadOnlySpan<byte> index, ref int position, int entry)
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (position >= index.Length)
            {
                throw new CodecException($"the script table is corrupt: the key length of entry {entry} runs past the end of the index");
            }
            var b = index[position++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue || (shift == 28 && b > 0x07))
                {
                    break;
                }
                return (int)value;
            }
        }
        throw new CodecException($"the script table is corrupt: the key length of entry {entry} is not a valid 7-bit-encoded number");
    }

    private static int LengthPrefixSize(int value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    private static int WriteLength(Span<byte> destination, int value)
    {
        var i = 0;
        var v = (uint)value;
        while (v >= 0x80)
        {
            destination[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        destination[i++] = (byte)v;
        return i;
    }
}
