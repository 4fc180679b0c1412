/*
 * Tests how FrameReader turns a byte stream into frames: the same frames must come out however the
 * stream is cut, and a length field out of range must throw.
 */
using DevServer.Game;

namespace DevServer.Tests.Game;

public class FrameReaderTests
{
    [Fact]
    public void Frames_are_cut_out_of_pieces_of_any_size()
    {
        byte[] stream = [.. GameCommands.Frame(9, 1, [1, 2, 3]), .. GameCommands.Frame(10, 2, []), .. GameCommands.Frame(11, 3, new byte[5000])];
        // Pieces of 1 and 7 bytes split the 10-byte header, 10 ends exactly after the first one,
        // 4096 splits the large body, and the full length delivers three frames in one call.
        foreach (var piece in new[] { 1, 7, 10, 4096, stream.Length })
        {
            var reader = new FrameReader();
            var frames = new List<GameFrame>();
            for (var offset = 0; offset < stream.Length; offset += piece)
            {
                frames.AddRange(reader.Feed(stream.AsSpan(offset, Math.Min(piece, stream.Length - offset))));
            }
            Assert.Equal([(9, 1, 3), (10, 2, 0), (11, 3, 5000)], frames.Select(f => ((int)f.Cmd, f.Size, f.Body.Length)));
            Assert.Equal(new byte[] { 1, 2, 3 }, frames[0].Body);
        }
    }

    [Theory]
    [InlineData("below 6", 5u)]
    [InlineData("beyond the limit", (uint)GameCommands.MaxFrameBytes + 1)]
    public void A_length_field_out_of_range_is_refused(string name, uint length)
    {
        _ = name;
        // A bare header with no body is enough to be refused, so the reader must not wait for the
        // announced bytes.
        var header = new byte[10];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(header, length);
        Assert.Throws<InvalidDataException>(() => new FrameReader().Feed(header));
    }
}
