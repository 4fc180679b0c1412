using System.IO.Hashing;

namespace Engine.Packages.Tests;

/// <summary>
/// Edits bytes without changing a CRC-32: four bytes after the edit are chosen so the checksum comes out as
/// before (CRC-32 is linear over GF(2), so the 32 bits of the patch solve for the 32 bits of difference).
/// </summary>
public static class Crc32Forge
{
    /// <summary>Overwrites <paramref name="data"/>[at] with <paramref name="value"/> and rewrites the four bytes after it so the CRC-32 of <paramref name="region"/> stays the same.</summary>
    public static void EditKeepingCrc(byte[] data, Range region, int at, byte value)
    {
        var (start, length) = region.GetOffsetAndLength(data.Length);
        uint Crc() => Crc32.HashToUInt32(data.AsSpan(start, length));
        var target = Crc();
        data[at] = value;
        var patch = at + 1;
        var basis = new uint[32];
        var current = Crc();
        for (var bit = 0; bit < 32; bit++)
        {
            data[patch + bit / 8] ^= (byte)(1 << (bit % 8));
            basis[bit] = Crc() ^ current;
            data[patch + bit / 8] ^= (byte)(1 << (bit % 8));
        }
        var want = current ^ target;
        // Gaussian elimination: rows are basis vectors with the bit that picks them.
        var rows = basis.Select((v, i) => (Value: v, Pick: 1UL << i)).ToArray();
        var chosen = 0UL;
        var rank = 0;
        for (var b = 31; b >= 0 && rank < 32; b--)
        {
            var pivot = Array.FindIndex(rows, rank, r => (r.Value >> b & 1) != 0);
            if (pivot < 0)
            {
                continue;
            }
            (rows[rank], rows[pivot]) = (rows[pivot], rows[rank]);
            for (var r = 0; r < 32; r++)
            {
                if (r != rank && (rows[r].Value >> b & 1) != 0)
                {
                    rows[r] = (rows[r].Value ^ rows[rank].Value, rows[r].Pick ^ rows[rank].Pick);
                }
            }
            if ((want >> b & 1) != 0)
            {
                want ^= rows[rank].Value;
                chosen ^= rows[rank].Pick;
            }
            rank++;
        }
        for (var bit = 0; bit < 32; bit++)
        {
            if ((chosen >> bit & 1) != 0)
            {
                data[patch + bit / 8] ^= (byte)(1 << (bit % 8));
            }
        }
        if (Crc() != target)
        {
            throw new InvalidOperationException("the CRC could not be kept");
        }
    }
}
