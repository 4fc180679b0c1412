/*
 * Bytes read from the server pass through Inspect, a state machine that goes from the HTTP upgrade
 * response to a frame header, to its payload and on to the next header. Its position lives in
 * fields, so a header or a character may be split across reads at any byte. ReadAsync looks at the
 * same position to decide whether the next read needs a deadline. Bad input surfaces as an
 * IOException from the read that delivered it. Reads must come one at a time, since nothing locks
 * this state; writes go straight to the inner stream and never touch it.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Game.Logic;

/// <summary>
/// The connection under a web socket client (ws:// only: under TLS the frames are not readable here). It reads
/// the server's frame headers as they pass, so a frame that declares more than a message may hold fails at its
/// header instead of the client waiting for bytes that never come, and once a frame's first byte is in, the
/// frame as a whole must arrive within the frame budget (the wait between frames stays open). Text messages
/// are checked as UTF-8 on the way, since the client's own refusal of bad text names no cause.
/// </summary>
internal sealed class WebSocketFrameGuard : Stream
{
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

    private readonly Stream inner;
    private readonly long maxFrameBytes;
    private readonly TimeSpan frameBudget;
    private readonly TimeProvider clock;
    /// <summary>
    /// Holds the longest possible header: 2 fixed bytes, 8 of extended length and 4 of mask key.
    /// </summary>
    private readonly byte[] header = new byte[14];
    private bool inHttpHeaders = true;
    private int headerEndMatched;
    private int headerHave;
    private ulong payloadLeft;
    /// <summary>
    /// Set at a frame's first header byte and not moved by later ones, so a slow trickle of bytes
    /// cannot extend the deadline.
    /// </summary>
    private long frameStart;
    /// <summary>
    /// Throws on invalid bytes, and keeps an incomplete character from one call to the next, so a
    /// character may straddle two reads or two frames.
    /// </summary>
    private readonly System.Text.Decoder utf8 = new System.Text.UTF8Encoding(false, true).GetDecoder();
    /// <summary>
    /// Scratch output that nobody reads: only whether the decoding succeeds matters.
    /// </summary>
    private readonly char[] decoded = new char[4096];
    /// <summary>
    /// Describes the message and outlives its single frames, while textFrame and finalFrame
    /// describe only the frame whose header came last.
    /// </summary>
    private bool inText;
    private bool textFrame;
    private bool finalFrame;

    public WebSocketFrameGuard(Stream inner, long maxFrameBytes, TimeSpan frameBudget, TimeProvider clock)
    {
        this.inner = inner;
        this.maxFrameBytes = maxFrameBytes;
        this.frameBudget = frameBudget;
        this.clock = clock;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    /// <summary>
    /// False during the upgrade response and between frames, where a quiet server is normal and
    /// ReadAsync sets no deadline.
    /// </summary>
    private bool InFrame => !inHttpHeaders && (headerHave > 0 || payloadLeft > 0);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n;
        if (!InFrame)
        {
            n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }
        else
        {
            // With a budget of 10 s and a first byte seen 4 s ago, this read gets the remaining 6
            // s.
            var left = frameBudget - clock.GetElapsedTime(frameStart);
            if (left <= TimeSpan.Zero)
            {
                throw Late();
            }
            using var budget = new CancellationTokenSource(left, clock);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, budget.Token);
            try
            {
                n = await inner.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (budget.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
            {
                // Only the budget's expiry becomes an IOException; when the caller cancels, its
                // OperationCanceledException passes through unchanged.
                throw Late();
            }
        }
        Inspect(buffer.Span[..n]);
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        var n = inner.Read(buffer);
        Inspect(buffer[..n]);
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        // The base call below runs Dispose, which disposes the inner stream again, so that stream
        // must tolerate a second disposal.
        await inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }

    private IOException Late() => new(string.Format(CultureInfo.InvariantCulture, "a web-socket frame was not complete {0:0.#} s after its first byte", frameBudget.TotalSeconds));

    /// <summary>Follows the server's bytes: the upgrade response's headers, then frame headers and the payloads they announce.</summary>
    private void Inspect(ReadOnlySpan<byte> data)
    {
        var i = 0;
        while (i < data.Length)
        {
            if (inHttpHeaders)
            {
                var b = data[i++];
                // A mismatch on a carriage return counts as a new first match: after "\r\n\r",
                // another "\r" sets the count to 1, not 0.
                headerEndMatched = b == HeaderEnd[headerEndMatched] ? headerEndMatched + 1 : b == HeaderEnd[0] ? 1 : 0;
                inHttpHeaders = headerEndMatched < HeaderEnd.Length;
                continue;
            }
            if (payloadLeft > 0)
            {
                // The minimum is taken as ulong because a payload may exceed int; the result never
                // exceeds the span, so the cast back cannot overflow.
                var take = (int)Math.Min((ulong)(data.Length - i), payloadLeft);
                payloadLeft -= (ulong)take;
                if (textFrame)
                {
                    CheckText(data.Slice(i, take), payloadLeft == 0 && finalFrame);
                }
                i += take;
                continue;
            }
            if (headerHave == 0)
            {
                frameStart = clock.GetTimestamp();
            }
            header[headerHave++] = data[i++];
            // The needed length is asked again after each byte, because it is known only once the
            // second byte is in.
            if (headerHave < HeaderLength())
            {
                continue;
            }
            payloadLeft = PayloadLength();
            headerHave = 0;
            // Must follow the payloadLeft assignment, which Classify reads to spot an empty frame.
            Classify();
        }
    }

    /// <summary>Notes whether the frame just announced carries text: a text frame starts a text message, a continuation goes on with it; control frames interleave.</summary>
    private void Classify()
    {
        var opcode = header[0] & 0x0F;
        finalFrame = (header[0] & 0x80) != 0;
        if (opcode == 1)
        {
            inText = true;
            utf8.Reset();
        }
        else if (opcode == 2)
        {
            inText = false;
        }
        // A ping inside a fragmented text message gives false here but leaves inText set, so the
        // next continuation is checked again.
        textFrame = inText && opcode is 0 or 1;
        // An empty final frame never reaches the payload branch of Inspect, so the decoder is
        // flushed here to catch a character cut off by the message's end.
        if (textFrame && payloadLeft == 0 && finalFrame)
        {
            CheckText([], true);
        }
    }

    private void CheckText(ReadOnlySpan<byte> bytes, bool end)
    {
        try
        {
            var completed = false;
            while (!completed)
            {
                // One call stops when the 4096 characters are full, so the loop goes on with the
                // unused bytes; with end set, a leftover partial character throws.
                utf8.Convert(bytes, decoded, end, out var used, out _, out completed);
                bytes = bytes[used..];
            }
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new IOException("a text message that is not valid UTF-8");
        }
        if (end)
        {
            inText = false;
        }
    }

    private int HeaderLength()
    {
        if (headerHave < 2)
        {
            return 2;
        }
        var short7 = header[1] & 0x7F;
        // For example, a second byte of 0x7E means 126 without a mask: 2 + 2 = 4 bytes.
        return 2 + (short7 == 126 ? 2 : short7 == 127 ? 8 : 0) + ((header[1] & 0x80) != 0 ? 4 : 0);
    }

    private ulong PayloadLength()
    {
        var short7 = header[1] & 0x7F;
        ulong length = short7 switch
        {
            126 => BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)),
            127 => BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(2)),
            _ => (ulong)short7,
        };
        if (length > long.MaxValue)
        {
            throw new IOException(string.Format(CultureInfo.InvariantCulture, "a web-socket frame declares an impossible length ({0} bytes, past 2^63)", length));
        }
        // A frame of exactly the maximum passes. The limit is per frame; the total of a fragmented
        // message is bounded by the client's receive loop.
        if (length > (ulong)maxFrameBytes)
        {
            throw new IOException(string.Format(CultureInfo.InvariantCulture, "a web-socket frame declares {0} bytes, more than the {1} a message may hold", length, maxFrameBytes));
        }
        return length;
    }
}
