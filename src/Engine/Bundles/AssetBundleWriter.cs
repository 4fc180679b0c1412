/*
 * Collects named assets and lays them out as one bundle in memory. Add checks and queues an asset;
 * ToArray works out the exact size first, then fills the header, the table and the data in a
 * single pass, and closes with a CRC over everything before it. Assets are written in the order
 * they were added, so that order is part of the output bytes. ReadCrc takes the checksum back from
 * a finished bundle.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>Builds a bundle from named assets; the output is the same bytes for the same input, so content-derived file names are stable.</summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string Name, AssetType Type, byte[] Data)> assets = [];
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public int Count => assets.Count;

    public void Add(string name, AssetType type, byte[] data)
    {
        // The length is written as a u16, so the limit counts encoded bytes, not characters: "é"
        // counts as 2.
        if (string.IsNullOrEmpty(name) || Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
        {
            throw new ArgumentException("an asset name must be 1 to 65535 UTF-8 bytes", nameof(name));
        }
        if (!Enum.IsDefined(type))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "unknown asset type");
        }
        // This check comes last because it also records the name; an asset refused by an earlier
        // check leaves its name free. Comparison is ordinal, so "A" and "a" can coexist.
        if (!names.Add(name))
        {
            throw new ArgumentException($"the bundle already holds an asset named '{name}'", nameof(name));
        }
        // The array is kept by reference, so changes made to it before ToArray end up in the
        // bundle.
        assets.Add((name, type, data));
    }

    public byte[] ToArray()
    {
        var encoded = assets.Select(a => Encoding.UTF8.GetBytes(a.Name)).ToArray();
        // Each table entry takes 19 bytes plus its name. One asset "a" with 3 data bytes gives a
        // table of 20, data starting at 40 and a total of 47.
        long tableSize = encoded.Sum(n => 2 + n.Length + 1 + 8 + 8);
        long dataStart = BundleFormat.HeaderSize + tableSize;
        long total = dataStart + assets.Sum(a => (long)a.Data.Length) + BundleFormat.TrailerSize;
        if (total > Array.MaxLength)
        {
            throw new InvalidOperationException($"a bundle of {total} bytes is too large");
        }
        var buffer = new byte[total];
        var span = buffer.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, BundleFormat.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        BinaryPrimitives.WriteInt64LittleEndian(span[8..], total);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], assets.Count);
        var at = BundleFormat.HeaderSize;
        // Two cursors advance together: at walks the table while offset walks the data area, and
        // each entry stores the offset its data is copied to.
        var offset = dataStart;
        for (var i = 0; i < assets.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)encoded[i].Length);
            at += 2;
            encoded[i].CopyTo(span[at..]);
            at += encoded[i].Length;
            span[at++] = (byte)assets[i].Type;
            BinaryPrimitives.WriteInt64LittleEndian(span[at..], offset);
            BinaryPrimitives.WriteInt64LittleEndian(span[(at + 8)..], assets[i].Data.Length);
            at += 16;
            assets[i].Data.CopyTo(span[(int)offset..]);
            offset += assets[i].Data.Length;
        }
        // Runs only after header, table and data are in place, since the checksum covers them all;
        // in the 47-byte example it hashes bytes 0 to 42 and is stored at 43.
        var crc = Crc32.HashToUInt32(span[..(int)(total - BundleFormat.TrailerSize)]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(int)(total - BundleFormat.TrailerSize)..], crc);
        return buffer;
    }

    /// <summary>The CRC a loader compares against: the trailer of the written bundle.</summary>
    public static uint ReadCrc(ReadOnlySpan<byte> bundle) =>
        BinaryPrimitives.ReadUInt32LittleEndian(bundle[^BundleFormat.TrailerSize..]);
}
