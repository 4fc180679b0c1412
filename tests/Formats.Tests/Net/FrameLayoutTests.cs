/*
 * Pins the frame's bytes, a 4-byte length, 2-byte command, 4-byte size and body, and the refusal
 * of a header one byte short.
 */
using Formats.Net;

namespace Formats.Tests.Net;

public sealed class FrameLayoutTests
{
    [Fact]
    public void A_frame_is_length_cmd_size_and_body_little_endian_and_reads_back()
    {
        var frame = FrameLayout.Frame(0x0102, -2, [0xAA, 0xBB]);

        // The length 8 counts command, size and body, but not itself; the size is stored as given.
        Assert.Equal(new byte[] { 8, 0, 0, 0, 0x02, 0x01, 0xFE, 0xFF, 0xFF, 0xFF, 0xAA, 0xBB }, frame);
        Assert.True(FrameLayout.TryReadHeader(frame, out var length, out var cmd, out var size));
        Assert.Equal((8u, (ushort)0x0102, -2), (length, cmd, size));
    }

    [Fact]
    public void A_header_cut_short_is_not_read()
    {
        var frame = FrameLayout.Frame(7, 0, []);

        Assert.True(FrameLayout.TryReadHeader(frame, out _, out _, out _));
        Assert.False(FrameLayout.TryReadHeader(frame.AsSpan(0, FrameLayout.HeaderBytes - 1), out _, out _, out _));
    }
}
