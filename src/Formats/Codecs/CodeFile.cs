using System.Buffers;

namespace Formats.Codecs;

/// <summary>
/// The sealed form of code files (assemblies, their symbols and metadata) and of script table files: an
/// LZMA-alone stream, zero-padded to whole 8-byte words and encrypted with XXTEA under the script key.
/// </summary>
public static class CodeFile
{
    public static byte[] Encode(ReadOnlySpan<byte> content, in XxTeaKey key) =>
        XxTeaCipher.Encrypt(LzmaAlone.Compress(content), key);

    /// <summary>Seals with an encoder kept across files (see <see cref="LzmaAloneEncoder"/>); the same bytes.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> content, in XxTeaKey key, LzmaAloneEncoder encoder) =>
        XxTeaCipher.Encrypt(encoder.Compress(content), key);

    /// <summary>Opens a sealed file with the script key text.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> file, string key, long maxLength = int.MaxValue) =>
        Decode(file, XxTeaKey.FromText(key), maxLength);

    /// <summary>
    /// Opens a sealed file. Decryption strips the stream's own trailing zeros along with the padding; the
    /// count is known here, so exactly those zeros are handed back to the decoder.
    /// </summary>
    public static byte[] Decode(ReadOnlySpan<byte> file, in XxTeaKey key, long maxLength = int.MaxValue) =>
        Decode(file, key, maxLength, managed: !LzmaNative.Loaded);

    /// <summary>Opens a sealed file through liblzma or, with <paramref name="managed"/>, the managed decoder.</summary>
    internal static byte[] Decode(ReadOnlySpan<byte> file, in XxTeaKey key, long maxLength, bool managed)
    {
        if (file.IsEmpty)
        {
            throw new CodecException("the sealed file is empty");
        }
        if (file.Length % 8 != 0)
        {
            throw new CodecException($"the sealed file is truncated or padded wrongly: {file.Length} bytes is not a whole number of 8-byte words");
        }
        var work = ArrayPool<byte>.Shared.Rent(file.Length);
        try
        {
            var words = work.AsSpan(0, file.Length);
            file.CopyTo(words);
            var length = XxTeaCipher.DecryptInPlace(words, key);
            try
            {
                return LzmaAlone.Decompress(words[..length], maxLength, file.Length - length, managed);
            }
            catch (CodecException e) when (e.InnerException is not FileNotFoundException)
            {
                // A missing decoder is said as it is, not taken for a wrong key.
                throw new CodecException($"the sealed file does not decode (wrong script key or damaged file): {e.Message}", e);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(work);
        }
    }
}
