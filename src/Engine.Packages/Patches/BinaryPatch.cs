using System.Numerics;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Engine.Packages;

/// <summary>
/// Binary patches in zstd's patch-from form: the new file compressed with the old one as its dictionary, so
/// what the two share costs a few bytes per match. Window and long-distance matching are sized to reach back
/// over the whole old file.
/// </summary>
public static class BinaryPatch
{
    /// <summary>The largest window a patch may ask of the decoder (2 GiB: files are whole arrays anyway).</summary>
    private const int MaxWindowLog = 31;

    public static byte[] Create(ReadOnlySpan<byte> source, ReadOnlySpan<byte> target)
    {
        var total = source.Length + (long)target.Length;
        using var compressor = new Compressor(Level(total));
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(total));
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_checksumFlag, 1);
        compressor.LoadDictionary(source);
        return compressor.Wrap(target).ToArray();
    }

    /// <summary>Applies a patch to its source; the result must be exactly <paramref name="expectedSize"/> bytes.</summary>
    public static byte[] Apply(ReadOnlySpan<byte> source, ReadOnlySpan<byte> patch, long expectedSize)
    {
        if (expectedSize is < 0 or > int.MaxValue)
        {
            throw new PackageException($"a patch cannot build {expectedSize} bytes");
        }
        using var decompressor = new Decompressor();
        decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, MaxWindowLog);
        try
        {
            var stated = Decompressor.GetDecompressedSize(patch);
            if (stated != (ulong)expectedSize)
            {
                throw new PackageException($"the patch builds {stated} bytes, not the {expectedSize} of the manifest");
            }
            decompressor.LoadDictionary(source);
            var result = new byte[expectedSize];
            var written = decompressor.Unwrap(patch, result);
            return written == expectedSize ? result : throw new PackageException($"the patch built {written} bytes, not the {expectedSize} of the manifest");
        }
        catch (ZstdException e)
        {
            throw new PackageException($"the patch does not apply: {e.Message}", e);
        }
    }

    /// <summary>The strongest search for the files a one-line change touches; large art keeps the build's time and memory in bounds.</summary>
    private static int Level(long bytes) => bytes switch
    {
        <= 32L << 20 => 19,
        <= 256L << 20 => 9,
        _ => 3,
    };

    private static int WindowLog(long bytes) =>
        Math.Clamp(64 - BitOperations.LeadingZeroCount((ulong)Math.Max(1, bytes - 1)), 10, MaxWindowLog);
}
