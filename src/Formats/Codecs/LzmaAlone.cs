using System.Buffers;

namespace Formats.Codecs;

/// <summary>
/// LZMA-alone streams as the shell's code files and script tables carry them: the 13-byte header with the
/// real length, then LZMA data without an end marker, encoded with lc 3, lp 0, pb 2, a 4 MiB dictionary,
/// 32 fast bytes and the bt4 match finder. Decoding stops after exactly the stated length and fails on a
/// stream that is truncated, corrupt or longer than its header says; no partial result is ever returned.
/// </summary>
public static class LzmaAlone
{
    public const byte PropertiesByte = 3 + 9 * (0 + 5 * 2);
    public const uint DictionarySize = 4u << 20;

    private const int ChunkSize = 1 << 20;

    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        var header = new LzmaHeader(PropertiesByte, DictionarySize, data.Length);
        // Incompressible data grows by well under 2%; start there and grow if it ever does not fit.
        var capacity = LzmaHeader.Size + data.Length + (data.Length >> 5) + 4096;
        var buffer = ArrayPool<byte>.Shared.Rent(capacity);
        try
        {
            header.Write(buffer);
            var written = LzmaHeader.Size;
            using var coder = LzmaCoder.CreateEncoder();
            var input = data;
            while (true)
            {
                if (written == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, written).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var status = coder.Code(input, buffer.AsSpan(written), finish: true, out var consumed, out var produced);
                input = input[consumed..];
                written += produced;
                if (status == LzmaNative.LzmaStreamEnd)
                {
                    break;
                }
                if (status != LzmaNative.LzmaOk)
                {
                    throw EncoderFailure(status);
                }
            }
            return buffer.AsSpan(0, written).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Compresses <paramref name="length"/> bytes read from <paramref name="input"/>; fails if the input ends early or runs on.</summary>
    public static void Compress(Stream input, long length, Stream output)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Span<byte> head = stackalloc byte[LzmaHeader.Size];
        new LzmaHeader(PropertiesByte, DictionarySize, length).Write(head);
        output.Write(head);
        var inBuffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var outBuffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var coder = LzmaCoder.CreateEncoder();
            long read = 0;
            var available = 0;
            var start = 0;
            var ended = false;
            while (true)
            {
                if (available == 0 && !ended)
                {
                    start = 0;
                    available = input.Read(inBuffer, 0, (int)Math.Min(inBuffer.Length, length - read + 1));
                    read += available;
                    ended = available == 0;
                    if (read > length)
                    {
                        throw new CodecException($"the input runs past the {length} bytes it was said to hold");
                    }
                }
                if (ended && read < length)
                {
                    throw new CodecException($"the input ended after {read} of the {length} bytes it was said to hold");
                }
                var status = coder.Code(inBuffer.AsSpan(start, available), outBuffer, finish: ended, out var consumed, out var produced);
                start += consumed;
                available -= consumed;
                output.Write(outBuffer, 0, produced);
                if (status == LzmaNative.LzmaStreamEnd)
                {
                    return;
                }
                if (status != LzmaNative.LzmaOk)
                {
                    throw EncoderFailure(status);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(inBuffer);
            ArrayPool<byte>.Shared.Return(outBuffer);
        }
    }

    /// <summary>
    /// Decodes a whole stream held in memory; <paramref name="maxLength"/> caps the length its header may state.
    /// <paramref name="missingZeros"/> is how many zero bytes are known to be missing from the end: the
    /// script cipher strips every trailing zero of what it decrypts, so a stream that really ended in zeros
    /// arrives without them and they are supplied back here. Only a caller that knows the count may pass it;
    /// zeros standing in for lost real bytes could otherwise decode to garbage.
    /// </summary>
    public static byte[] Decompress(ReadOnlySpan<byte> stream, long maxLength = int.MaxValue, int missingZeros = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(missingZeros);
        Span<byte> head = stackalloc byte[LzmaHeader.Size];
        var headReal = Math.Min(stream.Length, LzmaHeader.Size);
        stream[..headReal].CopyTo(head);
        head[headReal..].Clear();
        var headSupplied = Math.Min(LzmaHeader.Size - headReal, missingZeros);
        var header = LzmaHeader.Read(head[..(headReal + headSupplied)], Math.Min(maxLength, Array.MaxLength));
        var length = (int)header.Length;
        // A tiny stream may state a huge length; grow towards it instead of trusting it with one allocation.
        var capacity = (int)Math.Min(length, Math.Max(1L << 20, 32L * stream.Length));
        var output = new byte[capacity];
        var written = 0;
        var input = stream[headReal..];
        var zerosLeft = missingZeros - headSupplied;
        var suppliedZeros = headSupplied > 0;
        Span<byte> zeros = stackalloc byte[256];
        zeros.Clear();
        using var coder = LzmaCoder.CreateDecoder(header);
        while (true)
        {
            if (written == output.Length && output.Length < length)
            {
                Array.Resize(ref output, (int)Math.Min(length, 2L * output.Length));
            }
            var feedingZeros = input.IsEmpty;
            if (feedingZeros)
            {
                if (zerosLeft == 0)
                {
                    throw Truncated(written, length);
                }
                suppliedZeros = true;
            }
            var source = feedingZeros ? zeros[..Math.Min(zerosLeft, zeros.Length)] : input;
            var status = coder.Code(source, output.AsSpan(written), finish: false, out var consumed, out var produced);
            written += produced;
            if (feedingZeros)
            {
                zerosLeft -= consumed;
            }
            else
            {
                input = input[consumed..];
            }
            if (status == LzmaNative.LzmaStreamEnd)
            {
                if (!input.IsEmpty)
                {
                    throw new CodecException($"the LZMA stream is longer than its header says: {input.Length} bytes follow the end of its {length} bytes");
                }
                return output;
            }
            if (status == LzmaNative.LzmaDataError)
            {
                throw suppliedZeros ? Truncated(written, length) : Corrupt(written, length);
            }
            if (status == LzmaNative.LzmaBufError)
            {
                throw Truncated(written, length);
            }
            if (status != LzmaNative.LzmaOk)
            {
                throw DecoderFailure(status);
            }
            if (consumed == 0 && produced == 0 && written == length)
            {
                throw Truncated(written, length);
            }
        }
    }

    /// <summary>
    /// Decodes a stream from <paramref name="input"/> into <paramref name="output"/> and returns the length
    /// written. The caller must drop what was written if this throws.
    /// </summary>
    public static long Decompress(Stream input, Stream output, long maxLength = long.MaxValue)
    {
        Span<byte> head = stackalloc byte[LzmaHeader.Size];
        var headRead = input.ReadAtLeast(head, LzmaHeader.Size, throwOnEndOfStream: false);
        var header = LzmaHeader.Read(head[..headRead], maxLength);
        var inBuffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var outBuffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var coder = LzmaCoder.CreateDecoder(header);
            long written = 0;
            var start = 0;
            var available = 0;
            while (true)
            {
                if (available == 0)
                {
                    start = 0;
                    available = input.Read(inBuffer, 0, inBuffer.Length);
                    if (available == 0)
                    {
                        throw Truncated(written, header.Length);
                    }
                }
                var status = coder.Code(inBuffer.AsSpan(start, available), outBuffer, finish: false, out var consumed, out var produced);
                output.Write(outBuffer, 0, produced);
                written += produced;
                start += consumed;
                available -= consumed;
                if (status == LzmaNative.LzmaStreamEnd)
                {
                    if (available > 0 || input.Read(inBuffer, 0, 1) > 0)
                    {
                        throw new CodecException($"the LZMA stream is longer than its header says: bytes follow the end of its {header.Length} bytes");
                    }
                    return written;
                }
                if (status == LzmaNative.LzmaDataError)
                {
                    throw Corrupt(written, header.Length);
                }
                if (status == LzmaNative.LzmaBufError)
                {
                    throw Truncated(written, header.Length);
                }
                if (status != LzmaNative.LzmaOk)
                {
                    throw DecoderFailure(status);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(inBuffer);
            ArrayPool<byte>.Shared.Return(outBuffer);
        }
    }

    private static CodecException Truncated(long written, long length) =>
        new($"the LZMA stream is truncated: it ended after {written} of its {length} bytes");

    private static CodecException Corrupt(long written, long length) =>
        new($"the LZMA stream is corrupt: decoding failed after {written} of its {length} bytes");

    private static CodecException EncoderFailure(int status) =>
        status == LzmaNative.LzmaMemError
            ? new CodecException("liblzma ran out of memory while compressing")
            : new CodecException($"liblzma failed while compressing (status {status})");

    private static CodecException DecoderFailure(int status) =>
        status == LzmaNative.LzmaMemError
            ? new CodecException("liblzma ran out of memory while decompressing")
            : new CodecException($"liblzma failed while decompressing (status {status})");
}
