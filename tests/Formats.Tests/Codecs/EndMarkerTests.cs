using System.Buffers.Binary;
using System.Diagnostics;
using Formats.Codecs;

namespace Formats.Tests.Codecs;

/// <summary>Streams whose data ends at, before or after their stated length, with and without an end marker.</summary>
public class EndMarkerTests
{
    private static readonly byte[] Data = CodecFixtures.Mixed(20_000, 7);
    private static readonly XxTeaKey Key = XxTeaKey.FromText(CodecFixtures.ScriptKey);

    public static TheoryData<string> Cases() =>
    [
        "marker right at the stated length",
        "no marker, as our writer leaves it",
        "bytes after the marker",
        "a byte after the data without a marker",
        "stated length too large, with a marker",
        "stated length too large, without a marker",
        "stated length one too small, with a marker",
        "stated length one too small, without a marker",
    ];

    /// <summary>The named stream and the error text it must give, or null when it must give the data back.</summary>
    private static (byte[] Stream, string? Error) Case(string name)
    {
        var marked = MarkedStreams.WithEndMarker(Data);
        var plain = LzmaAlone.Compress(Data);
        return name switch
        {
            "marker right at the stated length" => (marked, null),
            "no marker, as our writer leaves it" => (plain, null),
            "bytes after the marker" => ([.. marked, 0x42, 0x17], "longer than stated"),
            "a byte after the data without a marker" => ([.. plain, 0x42], "longer than stated"),
            "stated length too large, with a marker" => (MarkedStreams.Stating(marked, Data.Length + 3), "shorter than stated"),
            "stated length too large, without a marker" => (MarkedStreams.Stating(plain, Data.Length + 8), "shorter than stated"),
            "stated length one too small, with a marker" => (MarkedStreams.Stating(marked, Data.Length - 1), "longer than stated"),
            "stated length one too small, without a marker" => (MarkedStreams.Stating(plain, Data.Length - 1), "longer than stated"),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_reader_stops_at_the_stated_length_and_says_which_way_a_stream_is_off(string name)
    {
        var (stream, error) = Case(name);
        var sealedFile = XxTeaCipher.Encrypt(stream, Key);
        using var restored = new MemoryStream();
        // Each reader through liblzma and through the managed decoder that stands in where liblzma is missing.
        var readers = CodecFixtures.BothDecoders.SelectMany(managed => new (string Reader, Func<byte[]> Read)[]
        {
            ($"in memory, managed {managed}", () => LzmaAlone.Decompress(stream, int.MaxValue, 0, managed)),
            ($"sealed, padding zeros and all, managed {managed}", () => CodeFile.Decode(sealedFile, Key, int.MaxValue, managed)),
            ($"from a stream, managed {managed}", () =>
            {
                restored.SetLength(0);
                LzmaAlone.Decompress(new MemoryStream(stream), restored, long.MaxValue, managed);
                return restored.ToArray();
            }),
        });
        foreach (var (reader, read) in readers)
        {
            // Without a marker, zeros after the data cannot be told from zeros it ends in; see the test below.
            if (name == "stated length too large, without a marker" && reader.StartsWith("sealed", StringComparison.Ordinal))
            {
                continue;
            }
            if (error is null)
            {
                Assert.Equal(Data, read());
                continue;
            }
            var e = Assert.Throws<CodecException>(() => read());
            Assert.True(e.Message.Contains(error, StringComparison.Ordinal), $"{name}, {reader}: {e.Message}");
        }
    }

    [Fact]
    public void A_stated_length_beyond_the_data_is_refused_with_a_marker_whatever_zeros_follow_and_without_one_when_no_zeros_are_supplied()
    {
        var plain = LzmaAlone.Compress(Data);
        for (var extra = 1; extra <= 16; extra++)
        {
            var stream = MarkedStreams.Stating(plain, Data.Length + extra);
            var marked = MarkedStreams.WithEndMarker(Data, Data.Length + extra);
            foreach (var managed in CodecFixtures.BothDecoders)
            {
                for (var zeros = 0; zeros <= 16; zeros++)
                {
                    var e = Assert.Throws<CodecException>(() => LzmaAlone.Decompress(marked, int.MaxValue, zeros, managed));
                    Assert.True(e.Message.Contains("shorter than stated", StringComparison.Ordinal), $"marked, {extra} more stated, {zeros} zeros, managed {managed}: {e.Message}");
                    if (zeros == 0)
                    {
                        e = Assert.Throws<CodecException>(() => LzmaAlone.Decompress(stream, int.MaxValue, zeros, managed));
                        Assert.True(e.Message.Contains("shorter than stated", StringComparison.Ordinal), $"{extra} more stated, {zeros} zeros, managed {managed}: {e.Message}");
                    }
                }
                Assert.Throws<CodecException>(() => CodeFile.Decode(XxTeaCipher.Encrypt(marked, Key), Key, int.MaxValue, managed));
            }
        }
    }

    [Fact]
    public void The_writer_leaves_no_end_marker()
    {
        // With its length taken away, a stream can only end at a marker; ours has none, so xz finds it cut short.
        var unknown = LzmaAlone.Compress(Data);
        BinaryPrimitives.WriteInt64LittleEndian(unknown.AsSpan(5), -1);
        var path = Path.Combine(Path.GetTempPath(), $"nomarker-{Guid.NewGuid():N}.lzma");
        File.WriteAllBytes(path, unknown);
        try
        {
            using var xz = Process.Start(new ProcessStartInfo("xz", ["-dc", "--format=lzma", path]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            xz.StandardOutput.BaseStream.CopyTo(Stream.Null);
            var complaint = xz.StandardError.ReadToEnd();
            xz.WaitForExit();
            Assert.NotEqual(0, xz.ExitCode);
            Assert.Contains("Unexpected end of input", complaint, StringComparison.Ordinal);
            // The marked form of the same data is a few bytes longer: the marker itself.
            Assert.True(MarkedStreams.WithEndMarker(Data).Length > LzmaAlone.Compress(Data).Length);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_sealed_marked_stream_that_ends_in_a_zero_byte_and_states_too_much_is_shorter_than_stated()
    {
        // This stream's marker ends in a zero byte, which the cipher drops; the second look at the stream
        // must see it again to find the marker, or the file is called corrupt.
        var data = CodecFixtures.Mixed(2069, 69);
        var stream = MarkedStreams.WithEndMarker(data, data.Length + 4);
        Assert.Equal(0, stream[^1]);

        foreach (var managed in CodecFixtures.BothDecoders)
        {
            var e = Assert.Throws<CodecException>(() => CodeFile.Decode(XxTeaCipher.Encrypt(stream, Key), Key, int.MaxValue, managed));

            Assert.True(e.Message.Contains("shorter than stated", StringComparison.Ordinal), $"managed {managed}: {e.Message}");
        }
    }
}
