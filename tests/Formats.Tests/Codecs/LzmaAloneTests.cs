/*
 * Pins down the LZMA-alone format as this codec writes and reads it: the header, round trips,
 * refusals and the handling of lost trailing zeros. Inputs come from CodecFixtures.Mixed, so they
 * repeat for a given length and seed. Most decoding tests run through both liblzma and the managed
 * decoder and expect the same result from each. One test hands a stream to the external xz
 * command, which must be installed, as a check from outside this code.
 */
using System.Diagnostics;
using Formats.Codecs;
using FsCheck.Xunit;

namespace Formats.Tests.Codecs;

public class LzmaAloneTests
{
    [Fact]
    public void Empty_input_gives_the_header_with_length_zero_and_decodes_back_to_empty()
    {
        var stream = LzmaAlone.Compress([]);

        // The 13 header bytes are the properties byte, a four-byte dictionary size and an
        // eight-byte length, both little-endian: 00004000 reads as 0x00400000, or 4 MiB.
        Assert.Equal("5D00004000" + "0000000000000000", Convert.ToHexString(stream, 0, LzmaHeader.Size));
        Assert.True(stream.Length > LzmaHeader.Size, "the coder's final flush follows the header");
        Assert.Empty(LzmaAlone.Decompress(stream));
    }

    [Fact]
    public void Header_states_the_real_length_and_the_fixed_properties()
    {
        var data = CodecFixtures.Mixed(100_000, 1);

        var header = LzmaHeader.Read(LzmaAlone.Compress(data), long.MaxValue);

        Assert.Equal(new LzmaHeader(0x5D, 4u << 20, 100_000), header);
        // The properties byte packs (pb * 5 + lp) * 9 + lc, so 0x5D = 93 = (2 * 5 + 0) * 9 + 3.
        Assert.Equal((3u, 0u, 2u), (header.Lc, header.Lp, header.Pb));
    }

    [Property(MaxTest = 40)]
    public void Round_trips_random_lengths(int seed, byte sizeClass)
    {
        // Mostly small inputs, now and then up to about 3 MiB, to keep the run short.
        var random = new Random(seed);
        // The last decimal digit of sizeClass picks the range: 0 is empty, 1 to 5 small, 6 to 8
        // medium and 9 large. 47, for example, gives 7 and so a length from 64 to 199,999.
        var length = (sizeClass % 10) switch
        {
            0 => 0,
            < 6 => random.Next(1, 64),
            < 9 => random.Next(64, 200_000),
            _ => random.Next(200_000, 3 << 20),
        };
        var data = CodecFixtures.Mixed(length, seed);
        var stream = LzmaAlone.Compress(data);

        Assert.All(CodecFixtures.BothDecoders, managed => Assert.Equal(data, LzmaAlone.Decompress(stream, int.MaxValue, 0, managed)));
    }

    [Fact]
    public void One_encoder_across_files_writes_what_a_new_encoder_writes_for_each()
    {
        // Large to small and back: what the match finder held for the last file must not leak into the next.
        int[] lengths = [900_000, 40, 0, 150_000, 5, 900_000];
        using var encoder = new LzmaAloneEncoder();
        foreach (var (length, seed) in lengths.Select((l, i) => (l, i)))
        {
            // The index serves as the seed, so the two inputs of 900,000 bytes differ in their
            // random half.
            var data = CodecFixtures.Mixed(length, seed);
            Assert.Equal(LzmaAlone.Compress(data), encoder.Compress(data));
        }
    }

    public static TheoryData<string, string, string> BadStreams()
    {
        // Two hex digits make a byte: [..24] keeps 12 bytes, [2..] drops the properties byte and
        // [26..] drops the whole 13-byte header.
        var valid = Convert.ToHexString(LzmaAlone.Compress(CodecFixtures.Mixed(5000, 2)));
        // 0xE1 is 225, the first value past the largest valid one, (4 * 5 + 4) * 9 + 8 = 224. 0x0D
        // is 13 = (0 * 5 + 1) * 9 + 4, so lc 4 and lp 1 add up to 5. The lengths are
        // little-endian: 0000000001000000 is 1 << 32, above the 1 << 30 the test allows, and a
        // last byte of 80 sets the sign bit.
        return new TheoryData<string, string, string>
        {
            { "empty", "", "empty" },
            { "one byte", "5D", "header has only 1 bytes" },
            { "header cut at twelve bytes", valid[..24], "header has only 12 bytes" },
            { "properties byte out of range", "E1" + valid[2..], "properties byte 0xE1" },
            { "lc plus lp above four", "0D" + valid[2..], "lc + lp above 4" },
            { "unknown length marker", "5D00004000FFFFFFFFFFFFFFFF" + valid[26..], "no stated length (-1)" },
            { "negative length", "5D00004000FEFFFFFFFFFFFF80" + valid[26..], "is negative" },
            { "length beyond what the caller allows", "5D00004000" + "0000000001000000" + valid[26..], "more than the" },
            { "data cut short", valid[..^2], "truncated" },
            { "header without data", valid[..26], "truncated" },
            { "a byte after the end", valid + "00", "longer than stated" },
        };
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Bad_streams_fail_with_an_error_that_says_why(string name, string hex, string expected)
    {
        var bytes = Convert.FromHexString(hex);

        foreach (var managed in CodecFixtures.BothDecoders)
        {
            var error = Assert.Throws<CodecException>(() => LzmaAlone.Decompress(bytes, 1 << 30, 0, managed));

            Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}, managed {managed}: {error.Message}");
        }
    }

    [Fact]
    public void Lengths_beyond_what_the_input_can_back_fail_without_allocating_them()
    {
        var stream = LzmaAlone.Compress(CodecFixtures.Mixed(1000, 3));
        // Overwrites the length at offset 5 with 2,147,483,547 while the data still holds 1000
        // bytes. The limit passed below is long.MaxValue, so the limit check cannot refuse the
        // stream first; the decoder has to notice that the data ends early.
        BitConverter.GetBytes((long)int.MaxValue - 100).CopyTo(stream, 5);

        foreach (var managed in CodecFixtures.BothDecoders)
        {
            var error = Assert.Throws<CodecException>(() => LzmaAlone.Decompress(stream, long.MaxValue, 0, managed));

            Assert.Contains("shorter than stated", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Trailing_zeros_lost_in_decryption_are_supplied_back_only_when_the_caller_says_so()
    {
        var stream = LzmaAlone.Compress(CodecFixtures.EndsInZeros);
        // Guards the premise: without a zero at the end there would be nothing to strip.
        Assert.Equal(0, stream[^1]);
        var stripped = stream.AsSpan(0, stream.AsSpan().TrimEnd((byte)0).Length).ToArray();
        var missing = stream.Length - stripped.Length;

        foreach (var managed in CodecFixtures.BothDecoders)
        {
            Assert.Throws<CodecException>(() => LzmaAlone.Decompress(stripped, int.MaxValue, 0, managed));
            Assert.Equal(CodecFixtures.EndsInZeros, LzmaAlone.Decompress(stripped, int.MaxValue, missing, managed));
            // The third argument is an upper bound on the zeros supplied, not an exact count, so
            // seven too many do no harm: decoding ends at the stated length.
            Assert.Equal(CodecFixtures.EndsInZeros, LzmaAlone.Decompress(stripped, int.MaxValue, missing + 7, managed));
        }
    }

    [Fact]
    public void Zeros_standing_in_for_lost_real_bytes_are_refused()
    {
        var stream = LzmaAlone.Compress(CodecFixtures.Mixed(3000, 4));
        // The byte cut off below must not be zero, or a supplied zero would restore the stream
        // exactly.
        Assert.NotEqual(0, stream[^1]);

        foreach (var managed in CodecFixtures.BothDecoders)
        {
            // Sixteen zeros are on offer, yet the first of them takes the place of a different
            // byte. The decoder must report that and not return wrong data.
            var error = Assert.Throws<CodecException>(() => LzmaAlone.Decompress(stream.AsSpan(0, stream.Length - 1), int.MaxValue, 16, managed));

            Assert.Contains("truncated", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Streams_round_trip_and_refuse_inputs_of_the_wrong_size()
    {
        var data = CodecFixtures.Mixed(2_500_000, 5);
        using var compressed = new MemoryStream();
        LzmaAlone.Compress(new MemoryStream(data), data.Length, compressed);
        var bytes = compressed.ToArray();

        Assert.Equal(data, LzmaAlone.Decompress(bytes));
        // The caller states the length up front and it goes into the header ahead of the data, so
        // a source that turns out one byte shorter or longer than stated is refused.
        Assert.Throws<CodecException>(() => LzmaAlone.Compress(new MemoryStream(data), data.Length + 1, Stream.Null));
        Assert.Throws<CodecException>(() => LzmaAlone.Compress(new MemoryStream(data), data.Length - 1, Stream.Null));
        foreach (var managed in CodecFixtures.BothDecoders)
        {
            using var restored = new MemoryStream();
            // The stream form returns the number of bytes it wrote.
            Assert.Equal(data.Length, LzmaAlone.Decompress(new MemoryStream(bytes), restored, long.MaxValue, managed));
            Assert.Equal(data, restored.ToArray());
            var truncated = Assert.Throws<CodecException>(() => LzmaAlone.Decompress(new MemoryStream(bytes, 0, bytes.Length - 3), Stream.Null, long.MaxValue, managed));
            Assert.Contains("truncated", truncated.Message, StringComparison.Ordinal);
            var overlong = Assert.Throws<CodecException>(() => LzmaAlone.Decompress(new MemoryStream([.. bytes, 1]), Stream.Null, long.MaxValue, managed));
            Assert.Contains("longer than stated", overlong.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_xz_command_reads_our_streams()
    {
        var data = CodecFixtures.Mixed(300_000, 6);
        // The random name keeps runs that overlap from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"codec-{Guid.NewGuid():N}.lzma");
        File.WriteAllBytes(path, LzmaAlone.Compress(data));
        try
        {
            var start = new ProcessStartInfo("xz", ["-dc", "--format=lzma", path]) { RedirectStandardOutput = true };
            using var xz = Process.Start(start)!;
            using var output = new MemoryStream();
            // Output is drained before the wait: xz would block on a full pipe and never exit if
            // nobody read its 300,000 bytes.
            xz.StandardOutput.BaseStream.CopyTo(output);
            Assert.True(xz.WaitForExit(30_000));

            Assert.Equal(0, xz.ExitCode);
            Assert.Equal(data, output.ToArray());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
