using System.Runtime.CompilerServices;
using SharpCompress.Common;
using SharpCompress.Compressors.LZMA;

namespace Formats.Codecs;

/// <summary>
/// The LZMA-alone reader where liblzma cannot be loaded (the Windows and macOS apps unless one is put beside
/// them), giving the same results and errors as the liblzma one. The managed coder only decodes to a length or
/// to an end marker and does not tell what follows, so this reads its input byte by byte, counting, fails the
/// moment the input runs out (the coder would read on into made-up bytes), and looks for a marker after the
/// stated length with a second pass that runs to the marker.
/// </summary>
internal static class ManagedLzmaDecoder
{
    private enum Result
    {
        /// <summary>The coder stopped by itself: at the length it was given, or at an end marker before it.</summary>
        Finished,

        /// <summary>The input ran out first.</summary>
        InputEnded,

        /// <summary>The output would have run past its limit.</summary>
        PastLimit,

        /// <summary>The coder found the data impossible.</summary>
        Damaged,
    }

    /// <summary>One pass as <c>LzmaAlone</c>'s in-memory reader makes it: <paramref name="real"/>, then <paramref name="zeros"/> supplied zeros, for exactly <paramref name="length"/> bytes.</summary>
    public static LzmaAlone.DecodeRun Decode(LzmaHeader header, ReadOnlySpan<byte> real, int zeros, bool usedZeros, int length)
    {
        var input = new byte[real.Length + zeros];
        real.CopyTo(input);
        var source = new CountedInput(new MemoryStream(input, writable: false));
        // A tiny stream may state a huge length; grow towards it instead of trusting it with one allocation.
        var sink = new LimitedOutput(null, length, (int)Math.Min(length, Math.Max(1L << 20, 32L * real.Length)));
        var result = Run(header, source, sink, length);
        var zerosUsed = usedZeros || source.Consumed > real.Length;
        var written = (int)sink.Written;
        var leftover = (int)Math.Max(0, real.Length - source.Consumed);
        if (result == Result.Finished && written == length)
        {
            if (leftover == 0)
            {
                // Data that runs on may already be read in full at the stated length; the second look tells.
                return EndsAtLength(header, new MemoryStream(input, writable: false))
                    ? new LzmaAlone.DecodeRun(LzmaAlone.Outcome.Done, sink.Bytes(), written, zerosUsed, 0)
                    : new LzmaAlone.DecodeRun(zerosUsed ? LzmaAlone.Outcome.Truncated : LzmaAlone.Outcome.Corrupt, sink.Bytes(), written, zerosUsed, 0);
            }
            // Bytes follow the data: the stream is whole only if they are its end marker.
            var marked = new CountedInput(new MemoryStream(input, writable: false));
            var counter = new LimitedOutput(null, length, 0);
            if (Run(header, marked, counter, -1) == Result.Finished && counter.Written == length && marked.Consumed >= real.Length)
            {
                return new LzmaAlone.DecodeRun(LzmaAlone.Outcome.Done, sink.Bytes(), written, zerosUsed, 0);
            }
            var after = marked.Consumed < real.Length && counter.Written == length ? (int)(real.Length - marked.Consumed) : leftover;
            return new LzmaAlone.DecodeRun(LzmaAlone.Outcome.Longer, sink.Bytes(), written, zerosUsed, after);
        }
        // A marker before the length, damage or the end of the input: the caller tells which.
        var outcome = result == Result.InputEnded || zerosUsed ? LzmaAlone.Outcome.Truncated : LzmaAlone.Outcome.Corrupt;
        return new LzmaAlone.DecodeRun(outcome, sink.Bytes(), written, zerosUsed, leftover);
    }

    /// <summary>Why a stream that failed at its stated length failed, from a pass that runs to its end marker (see <c>LzmaAlone</c>).</summary>
    public static CodecException Diagnose(LzmaHeader header, Stream input, long written)
    {
        var counter = new LimitedOutput(null, header.Length, 0);
        return Run(header, new CountedInput(input), counter, -1) switch
        {
            Result.Finished when counter.Written < header.Length => LzmaAlone.MarkerBefore(counter.Written, header.Length),
            Result.PastLimit => LzmaAlone.RunsOn(header.Length),
            _ => LzmaAlone.Corrupt(written, header.Length),
        };
    }

    /// <summary>
    /// Decodes the body of a stream from <paramref name="input"/> into <paramref name="output"/>; <paramref name="bodyStart"/>
    /// is where the body starts in a seekable input, or -1. The caller drops what was written if this throws.
    /// </summary>
    public static long Decompress(LzmaHeader header, Stream input, long bodyStart, Stream output)
    {
        var source = new CountedInput(input);
        var sink = new LimitedOutput(output, header.Length, 0);
        var result = Run(header, source, sink, header.Length);
        if (result == Result.InputEnded)
        {
            throw LzmaAlone.Shorter(sink.Written, header.Length);
        }
        if (result == Result.Finished && sink.Written < header.Length)
        {
            throw LzmaAlone.MarkerBefore(sink.Written, header.Length);
        }
        if (result != Result.Finished)
        {
            if (bodyStart < 0)
            {
                throw LzmaAlone.CorruptOrOtherLength(sink.Written, header.Length);
            }
            input.Position = bodyStart;
            throw Diagnose(header, input, sink.Written);
        }
        if (input.ReadByte() < 0)
        {
            if (bodyStart < 0)
            {
                return sink.Written;
            }
            input.Position = bodyStart;
            if (EndsAtLength(header, input))
            {
                return sink.Written;
            }
            input.Position = bodyStart;
            throw Diagnose(header, input, sink.Written);
        }
        // Something follows the data; the stream is whole only if that is its end marker and nothing after it.
        if (bodyStart >= 0)
        {
            input.Position = bodyStart;
            var counter = new LimitedOutput(null, header.Length, 0);
            if (Run(header, new CountedInput(input), counter, -1) == Result.Finished && counter.Written == header.Length && input.ReadByte() < 0)
            {
                return sink.Written;
            }
        }
        throw new CodecException($"the LZMA stream is longer than stated: bytes follow the end of its {header.Length} bytes");
    }

    /// <summary>
    /// Whether the coder's state is at a clean end once the stated length is out. The pass that counts the input
    /// stops at the length without that check, so a stream whose data runs on in bits it has already read would
    /// pass; this second pass, through the managed stream that checks it, does not.
    /// </summary>
    private static bool EndsAtLength(LzmaHeader header, Stream input)
    {
        var counter = new LimitedOutput(null, header.Length, 0);
        return Run(header, new CountedInput(input), counter, header.Length, checkEnd: true) == Result.Finished && counter.Written == header.Length;
    }

    private static Result Run(LzmaHeader header, CountedInput input, LimitedOutput output, long length, bool checkEnd = false)
    {
        try
        {
            return Code(header, input, output, length, checkEnd);
        }
        catch (FileNotFoundException e) when (e.FileName?.StartsWith("SharpCompress", StringComparison.Ordinal) == true)
        {
            throw new CodecException($"{LzmaNative.Missing}, and the managed LZMA decoder (SharpCompress.dll) is not beside the app", e);
        }
    }

    /// <summary>One pass of the managed coder; not inlined, so a missing coder assembly fails at its call, where it is named.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Result Code(LzmaHeader header, CountedInput input, LimitedOutput output, long length, bool checkEnd)
    {
        var properties = new byte[5];
        properties[0] = header.Properties;
        // The window never needs to reach further back than the output is long.
        var window = (uint)Math.Min(Math.Max(header.DictionarySize, 4096u), Math.Max(header.Length, 4096L));
        BitConverter.TryWriteBytes(properties.AsSpan(1), window);
        try
        {
            // Disposing flushes what the coder still holds, which may end the pass as well.
            // The counting coder refuses to decode nothing at all; the checking one does that.
            if (checkEnd || length == 0)
            {
                using var stream = LzmaStream.Create(properties, input, -1, length, false);
                stream.CopyTo(output);
            }
            else
            {
                using var decoder = new Decoder();
                decoder.SetDecoderProperties(properties);
                decoder.Code(input, output, -1, length, null);
            }
        }
        catch (Exception e) when (e is InputEndedException or PastLimitException or SharpCompressException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            // One failure may stand behind another (the flush on disposing): the streams say what happened.
            return output.Overran ? Result.PastLimit : input.Ended ? Result.InputEnded : Result.Damaged;
        }
        return output.Overran ? Result.PastLimit : Result.Finished;
    }

    private sealed class InputEndedException : Exception
    {
    }

    private sealed class PastLimitException : Exception
    {
    }

    /// <summary>The input as the coder reads it, one byte at a time: counted, and ending in an exception instead of made-up bytes.</summary>
    private sealed class CountedInput(Stream inner) : Stream
    {
        public long Consumed { get; private set; }

        public bool Ended { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => Consumed;
            set => throw new NotSupportedException();
        }

        public override int ReadByte()
        {
            var b = inner.ReadByte();
            if (b < 0)
            {
                Ended = true;
                throw new InputEndedException();
            }
            Consumed++;
            return b;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.IsEmpty)
            {
                return 0;
            }
            var n = inner.Read(buffer);
            if (n == 0)
            {
                Ended = true;
                throw new InputEndedException();
            }
            Consumed += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Where decoded bytes go: kept in a buffer that grows up to <c>limit</c> (no destination), passed on to a
    /// destination, or only counted (no destination, capacity 0). More than the limit ends the pass.
    /// </summary>
    private sealed class LimitedOutput(Stream? destination, long limit, int capacity) : Stream
    {
        private byte[] kept = new byte[capacity];

        public long Written { get; private set; }

        public bool Overran { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => Written;

        public override long Position
        {
            get => Written;
            set => throw new NotSupportedException();
        }

        /// <summary>The kept bytes; the buffer itself when it holds exactly them.</summary>
        public byte[] Bytes() => kept.Length == Written ? kept : kept.AsSpan(0, (int)Written).ToArray();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Overran || Written + buffer.Length > limit)
            {
                Overran = true;
                throw new PastLimitException();
            }
            if (destination is not null)
            {
                destination.Write(buffer);
            }
            else if (capacity > 0)
            {
                if (Written + buffer.Length > kept.Length)
                {
                    Array.Resize(ref kept, (int)Math.Min(limit, Math.Max(Written + buffer.Length, 2L * kept.Length)));
                }
                buffer.CopyTo(kept.AsSpan((int)Written));
            }
            Written += buffer.Length;
        }

        public override void WriteByte(byte value) => Write([value]);

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
