/*
 * Exposes raw LZ4 blocks to Lua as byte strings; a block does not carry its decompressed size
 * here, so a script has to store that size itself and pass it back to decompress.
 */
using K4os.Compression.LZ4;
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>"lz4": LZ4 block compression. decompress needs the original size (or an upper bound of it).</summary>
internal static unsafe class Lz4Module
{
    /// <summary>Refuses sizes that would let a damaged header allocate without bound.</summary>
    public const int MaxOutput = 64 * 1024 * 1024;

    public static int Open(IntPtr l)
    {
        Push(l, [("compress", F(&Compress)), ("decompress", F(&Decompress)), ("block_compress", F(&Compress)), ("block_decompress", F(&Decompress))]);
        return 1;
    }

    private static int Compress(IntPtr l)
    {
        var src = CheckBytes(l, 1, "compress");
        var level = (int)OptInteger(l, 2, "compress", 0);
        // Sized for the worst case, since incompressible input grows; the n bytes really written
        // are what is pushed.
        var dst = new byte[LZ4Codec.MaximumOutputSize(src.Length)];
        // Levels up to 2, negatives included, use the fast encoder; 3 to 12 pass through, and
        // higher ones are capped at 12.
        var n = LZ4Codec.Encode(src, dst, level <= 2 ? LZ4Level.L00_FAST : (LZ4Level)Math.Min(level, 12));
        LuaApi.PushBytes(l, dst.AsSpan(0, n));
        return 1;
    }

    private static int Decompress(IntPtr l)
    {
        var src = CheckBytes(l, 1, "decompress");
        var size = CheckInteger(l, 2, "decompress");
        // Checked before the allocation below, because the size comes from the script.
        if (size < 0 || size > MaxOutput)
        {
            throw new LuaArgumentException($"bad argument #2 to 'decompress' (size {size} out of range 0..{MaxOutput})");
        }
        var dst = new byte[size];
        var n = LZ4Codec.Decode(src, dst);
        if (n < 0)
        {
            throw new InvalidDataException("lz4: corrupted block or output larger than the given size");
        }
        // With an upper bound as size, n is smaller than the buffer and the unused tail is left
        // out.
        LuaApi.PushBytes(l, dst.AsSpan(0, n));
        return 1;
    }
}
