using System.Buffers;

namespace Formats.Codecs;

/// <summary>
/// LZMA-alone streams as the shell's code files and script tables carry them: the 13-byte header with the
/// real length, then LZMA data without an end marker, encoded with lc 3, lp 0, pb 2, a 4 MiB dictionary,
/// 32 fast bytes and the bt4 match finder. Decoding stops after exactly the stated length; an end marker
/// right there (as other encoders write) is accepted, and a stream that is corrupt, ends before its stated
/// length ("shorter than stated") or runs on after it ("longer than stated") fails; no partial result is
/// ever returned.
/// </summary>
public static class LzmaAlone
{
    public const byte PropertiesByte = 3 + 9 * (0 + 5 * 2);
    public const uint DictionarySize = 4u << 20;

    private const int ChunkSize = 1 << 20;

    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        using var encoder = new LzmaAloneEncoder();
        return encoder.Compress(data);
    }

    internal static byte[] Compress(LzmaCoder coder, ReadOnlySpan<byte> data)
    {
        var header = new LzmaHeader(PropertiesByte, DictionarySize, data.Length);
        // Incompressible data grows by well under 2%; start there and grow if it ever does not fit.
        var capacity = LzmaHeader.Size + data.Length + (data.Length >> 5) + 4096;
        var buffer = ArrayPool<byte>.Shared.Rent(capacity);
        try
        {
            header.Write(buffer);
            var written = LzmaHeader.Size;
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
    /// zeros standing in for lost real bytes could otherwise decode to garbage. (Zeros a stream ends in
    /// cannot be told from zeros after it: a stream without an end marker whose stated length runs a few
    /// bytes into the supplied zeros decodes them; with a marker, or without zeros, it is refused.)
    /// </summary>
    public static byte[] Decompress(ReadOnlySpan<byte> stream, long maxLength = int.MaxValue, int missingZeros = 0) =>
        Decompress(stream, maxLength, missingZeros, managed: !LzmaNative.Loaded);

    /// <summary>Whether this process can compress: only with liblzma loaded (reading works everywhere).</summary>
    public static bool CanCompress => LzmaNative.Loaded;

    /// <summary>The in-memory reader through liblzma or, with <paramref name="managed"/>, the managed decoder.</summary>
    internal static byte[] Decompress(ReadOnlySpan<byte> stream, long maxLength, int missingZeros, bool managed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(missingZeros);
        Span<byte> head = stackalloc byte[LzmaHeader.Size];
        var headReal = Math.Min(stream.Length, LzmaHeader.Size);
        stream[..headReal].CopyTo(head);
        head[headReal..].Clear();
        var headSupplied = Math.Min(LzmaHeader.Size - headReal, missingZeros);
        var header = LzmaHeader.Read(head[..(headReal + headSupplied)], Math.Min(maxLength, Array.MaxLength));
        var length = (int)header.Length;
        var body = stream[headReal..];
        var zeros = missingZeros - headSupplied;
        var run = managed ? ManagedLzmaDecoder.Decode(header, body, zeros, headSupplied > 0, length) : Decode(header, body, zeros, headSupplied > 0, length);
        switch (run.Outcome)
        {
            case Outcome.Done:
                return run.Output;
            case Outcome.Longer:
                throw Longer(run.Leftover, length);
            case Outcome.Truncated:
                throw Shorter(run.Written, length);
            default:
                // The second look needs the supplied zeros too: the cipher strips the zeros a stream ends in.
                var whole = new byte[body.Length + zeros];
                body.CopyTo(whole);
                throw managed ? ManagedLzmaDecoder.Diagnose(header, new MemoryStream(whole), run.Written) : Diagnose(header, new MemoryStream(whole), run.Written);
        }
    }

    internal enum Outcome
    {
        Done,
        Longer,
        Truncated,
        Corrupt,
    }

    internal readonly record struct DecodeRun(Outcome Outcome, byte[] Output, int Written, bool UsedZeros, int Leftover);

    /// <summary>One decoding pass over <paramref name="real"/>, then up to <paramref name="zeros"/> supplied zeros, for exactly <paramref name="length"/> bytes.</summary>
    private static DecodeRun Decode(LzmaHeader header, ReadOnlySpan<byte> real, int zeros, bool usedZeros, int length)
    {
        // One buffer for the bytes and the zeros: the coder does not resume reliably while it looks for an end
        // marker at the very end of what it was given.
        ReadOnlySpan<byte> input = real;
        if (zeros > 0)
        {
            var joined = new byte[real.Length + zeros];
            real.CopyTo(joined);
            input = joined;
        }
        // A tiny stream may state a huge length; grow towards it instead of trusting it with one allocation.
        var capacity = (int)Math.Min(length, Math.Max(1L << 20, 32L * real.Length));
        var output = new byte[capacity];
        var written = 0;
        var read = 0;
        // With every byte out the coder still needs room to run, or it never reads a marker that follows.
        var spare = new byte[16];
        using var coder = LzmaCoder.CreateDecoder(header);
        while (true)
        {
            if (written == output.Length && output.Length < length)
            {
                Array.Resize(ref output, (int)Math.Min(length, 2L * output.Length));
            }
            var room = written < output.Length ? output.AsSpan(written) : spare;
            var status = coder.Code(input[read..], room, finish: read == input.Length, out var consumed, out var produced);
            read += consumed;
            written += Math.Min(produced, Math.Max(0, output.Length - written));
            var zerosUsed = usedZeros || read > real.Length;
            switch (status)
            {
                case LzmaNative.LzmaStreamEnd:
                    return new DecodeRun(read < real.Length ? Outcome.Longer : Outcome.Done, output, written, zerosUsed, Math.Max(0, real.Length - read));
                case LzmaNative.LzmaDataError:
                    return new DecodeRun(zerosUsed ? Outcome.Truncated : Outcome.Corrupt, output, written, zerosUsed, Math.Max(0, real.Length - read));
                case LzmaNative.LzmaBufError:
                    return new DecodeRun(Outcome.Truncated, output, written, zerosUsed, 0);
                case LzmaNative.LzmaOk:
                    break;
                default:
                    throw DecoderFailure(status);
            }
            if (consumed == 0 && produced == 0 && read == input.Length)
            {
                // Everything was given and finishing did not end the stream.
                return new DecodeRun(Outcome.Truncated, output, written, zerosUsed, 0);
            }
        }
    }

    /// <summary>
    /// Why a stream that failed at its stated length failed, found by decoding it again without the length:
    /// an end marker before that length means it is shorter than stated, data that decodes on past it means
    /// it is longer; anything else is damage.
    /// </summary>
    private static CodecException Diagnose(LzmaHeader header, Stream input, long written)
    {
        using var coder = LzmaCoder.CreateMarkerDecoder(header);
        var inBuffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        var sink = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long produced = 0;
            var start = 0;
            var available = 0;
            var ended = false;
            while (produced <= header.Length)
            {
                if (available == 0 && !ended)
                {
                    start = 0;
                    available = input.Read(inBuffer, 0, inBuffer.Length);
                    ended = available == 0;
                }
                var status = coder.Code(inBuffer.AsSpan(start, available), sink, finish: ended, out var consumed, out var made);
                start += consumed;
                available -= consumed;
                produced += made;
                if (status == LzmaNative.LzmaStreamEnd && produced < header.Length)
                {
                    return MarkerBefore(produced, header.Length);
                }
                if (status != LzmaNative.LzmaOk || (consumed == 0 && made == 0))
                {
                    break;
                }
            }
            return produced > header.Length ? RunsOn(header.Length) : Corrupt(written, header.Length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(inBuffer);
            ArrayPool<byte>.Shared.Return(sink);
        }
    }

    /// <summary>
    /// Decodes a stream from <paramref name="input"/> into <paramref name="output"/> and returns the length
    /// written. The caller must drop what was written if this throws.
    /// </summary>
    public static long Decompress(Stream input, Stream output, long maxLength = long.MaxValue) =>
        Decompress(input, output, maxLength, managed: !LzmaNative.Loaded);

    /// <summary>The streaming reader through liblzma or, with <paramref name="managed"/>, the managed decoder.</summary>
    internal static long Decompress(Stream input, Stream output, long maxLength, bool managed)
    {
        Span<byte> head = stackalloc byte[LzmaHeader.Size];
        var headRead = input.ReadAtLeast(head, LzmaHeader.Size, throwOnEndOfStream: false);
        var header = LzmaHeader.Read(head[..headRead], maxLength);
        var bodyStart = input.CanSeek ? input.Position : -1;
        if (managed)
        {
            return ManagedLzmaDecoder.Decompress(header, input, bodyStart, output);
        }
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
                        throw new CodecException($"the LZMA stream is longer than stated: bytes follow the end of its {header.Length} bytes");
                    }
                    return written;
                }
                if (status == LzmaNative.LzmaDataError)
                {
                    if (bodyStart < 0)
                    {
                        throw CorruptOrOtherLength(written, header.Length);
                    }
                    input.Position = bodyStart;
                    throw Diagnose(header, input, written);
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

    private static CodecException Truncated(long written, long length) => Shorter(written, length);

    internal static CodecException Shorter(long written, long length) =>
        new($"the LZMA stream is shorter than stated (truncated): its data ended after {written} of its {length} bytes");

    internal static CodecException MarkerBefore(long produced, long length) =>
        new($"the LZMA stream is shorter than stated: its end marker follows {produced} of its {length} bytes");

    internal static CodecException RunsOn(long length) =>
        new($"the LZMA stream is longer than stated: its data runs on past its {length} bytes");

    private static CodecException Longer(int leftover, long length) =>
        new($"the LZMA stream is longer than stated: {leftover} bytes follow the end of its {length} bytes");

    internal static CodecException Corrupt(long written, long length) =>
        new($"the LZMA stream is corrupt: decoding failed after {written} of its {length} bytes");

    internal static CodecException CorruptOrOtherLength(long written, long length) =>
        new($"the LZMA stream is corrupt or not of its stated length: decoding failed after {written} of its {length} bytes");

    private static CodecException EncoderFailure(int status) =>
        status == LzmaNative.LzmaMemError
            ? new CodecException("liblzma ran out of memory while compressing")
            : new CodecException($"liblzma failed while compressing (status {status})");

    private static CodecException DecoderFailure(int status) =>
        status == LzmaNative.LzmaMemError
            ? new CodecException("liblzma ran out of memory while decompressing")
            : new CodecException($"liblzma failed while decompressing (status {status})");
}
