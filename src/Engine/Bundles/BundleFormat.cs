namespace Engine;

/// <summary>
/// Layout of a bundle file (little-endian): magic "EBDL", format version (u16), reserved (u16), total length
/// (u64, trailer included), asset count (u32), then per asset its name (u16 length + UTF-8), type (u8),
/// offset from the start of the bundle (u64) and length (u64); then the asset data; last a CRC-32 of every
/// byte before it.
/// </summary>
public static class BundleFormat
{
    public const uint Magic = 0x4C444245; // "EBDL" read little-endian

    public const ushort Version = 1;

    public const int HeaderSize = 4 + 2 + 2 + 8 + 4;

    public const int TrailerSize = 4;
}
