using System.Buffers.Binary;

namespace Engine.Raylib;

/// <summary>Vertical metrics read from a font file's horizontal header, as the glyph baker uses them.</summary>
internal static class FontMetrics
{
    /// <summary>
    /// Where the baseline lies below the top of a line, as a fraction of the pixel size: glyphs are scaled so
    /// ascent minus descent fills the size. 0.8 when the file has no usable header.
    /// </summary>
    public static float BaselineShare(ReadOnlySpan<byte> file)
    {
        const float fallback = 0.8f;
        if (file.Length < 12)
        {
            return fallback;
        }
        var offset = 0;
        // A collection keeps its first font's table directory at the offset it lists.
        if (file[..4].SequenceEqual("ttcf"u8) && file.Length >= 16)
        {
            offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file[12..]);
        }
        if (offset < 0 || offset + 12 > file.Length)
        {
            return fallback;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[(offset + 4)..]);
        for (var i = 0; i < tables; i++)
        {
            var record = offset + 12 + (16 * i);
            if (record + 16 > file.Length)
            {
                break;
            }
            if (!file.Slice(record, 4).SequenceEqual("hhea"u8))
            {
                continue;
            }
            var at = (long)BinaryPrimitives.ReadUInt32BigEndian(file[(record + 8)..]);
            if (at + 8 > file.Length)
            {
                break;
            }
            var ascent = BinaryPrimitives.ReadInt16BigEndian(file[((int)at + 4)..]);
            var descent = BinaryPrimitives.ReadInt16BigEndian(file[((int)at + 6)..]);
            return ascent - descent > 0 ? (float)ascent / (ascent - descent) : fallback;
        }
        return fallback;
    }
}
