/*
 * Turns a font's character map into sorted codepoint ranges and answers lookups by binary search.
 * Parse finds the map through the font's table directory, and ReadCmap picks one subtable and
 * builds the ranges. The list does not change after construction, so Has can rely on the order
 * ReadCmap leaves.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// Which characters a TrueType font has, read from its character map (formats 4 and 12), so text can pick a
/// font that has the glyph instead of drawing "?" boxes.
/// </summary>
public sealed class FontCoverage
{
    private readonly List<(int start, int end)> ranges;

    private FontCoverage(List<(int start, int end)> ranges) => this.ranges = ranges;

    public static FontCoverage Empty { get; } = new([]);

    public int RangeCount => ranges.Count;

    /// <summary>Reads the map of a .ttf or .otf file; a damaged or missing file is an InvalidDataException or IOException.</summary>
    public static FontCoverage Load(string path) => Parse(File.ReadAllBytes(path), path);

    public static FontCoverage Parse(ReadOnlySpan<byte> font, string source)
    {
        // Slices and reads past the end of the data throw ArgumentOutOfRangeException, so
        // truncation or a bad offset, in ReadCmap too, becomes InvalidDataException without a
        // check at each read.
        try
        {
            var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
            for (var i = 0; i < tables; i++)
            {
                var entry = font.Slice(12 + (16 * i), 16);
                if (entry[..4].SequenceEqual("cmap"u8))
                {
                    return ReadCmap(font[(int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..])..]);
                }
            }
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException($"font '{source}' is damaged: {e.Message}", e);
        }
        throw new InvalidDataException($"font '{source}' has no character map");
    }

    public bool Has(int codepoint)
    {
        // Both ends of a range are inclusive. With ranges 32-126 and 160-255, looking up 130 moves
        // lo to 1, then hi to 0, and the loop ends without a match.
        int lo = 0, hi = ranges.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var (s, e) = ranges[mid];
            if (codepoint < s)
            {
                hi = mid - 1;
            }
            else if (codepoint > e)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }
        return false;
    }

    private static FontCoverage ReadCmap(ReadOnlySpan<byte> cmap)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        var best = -1;
        var bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + (8 * i), 8);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Format 12 wins whatever the record order, as it can describe characters above
            // 0xFFFF; among equals the first stays. With neither format the ranges end up empty.
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = offset;
                bestFormat = format;
            }
        }
        var ranges = new List<(int start, int end)>();
        if (bestFormat == 12)
        {
            var table = cmap[best..];
            var groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
            for (var g = 0; g < groups; g++)
            {
                var group = table.Slice(16 + (12 * g), 12);
                ranges.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(group), (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..])));
            }
        }
        else if (bestFormat == 4)
        {
            var table = cmap[best..];
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(table[6..]);
            for (var s = 0; s < segX2 / 2; s++)
            {
                var end = BinaryPrimitives.ReadUInt16BigEndian(table[(14 + (2 * s))..]);
                // Start codes follow the end codes and two bytes of padding: with 3 segments segX2
                // is 6, so ends begin at 14 and starts at 22.
                var start = BinaryPrimitives.ReadUInt16BigEndian(table[(16 + segX2 + (2 * s))..]);
                if (start != 0xffff)
                {
                    ranges.Add((start, end));
                }
            }
        }
        // Tuples sort by start, then end, which the binary search in Has depends on.
        ranges.Sort();
        return new FontCoverage(ranges);
    }
}
