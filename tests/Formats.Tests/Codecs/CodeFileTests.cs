/*
 * Tests CodeFile, which compresses content and enciphers it into whole 8-byte words. Round trips
 * show that content comes back exactly, including a stream whose own last bytes are zero. The
 * damage and wrong key tests then check that decoding fails with a message fitting the cause.
 */
using Formats.Codecs;
using FsCheck.Xunit;

namespace Formats.Tests.Codecs;

public class CodeFileTests
{
    private static readonly XxTeaKey Key = XxTeaKey.FromText(CodecFixtures.ScriptKey);

    [Property(MaxTest = 25)]
    public void Round_trips_random_lengths(int seed, byte sizeClass)
    {
        var random = new Random(seed);
        // Five of eight size classes stay below 100 bytes, including 0, two go up to 100,000, and
        // one reaches almost 2 MiB, which keeps big cases rare.
        var length = (sizeClass % 8) switch
        {
            < 5 => random.Next(0, 100),
            < 7 => random.Next(100, 100_000),
            _ => random.Next(100_000, 2 << 20),
        };
        var content = CodecFixtures.Mixed(length, seed);

        var file = CodeFile.Encode(content, Key);

        Assert.Equal(0, file.Length % 8);
        Assert.Equal(content, CodeFile.Decode(file, Key));
    }

    [Fact]
    public void A_stream_that_really_ends_in_zeros_survives_the_cipher()
    {
        // Confirms that the sample still ends in zero before relying on it: such bytes must not be
        // mistaken for padding to the 8-byte word.
        Assert.Equal(0, LzmaAlone.Compress(CodecFixtures.EndsInZeros)[^1]);

        var file = CodeFile.Encode(CodecFixtures.EndsInZeros, Key);

        Assert.Equal(CodecFixtures.EndsInZeros, CodeFile.Decode(file, Key));
    }

    /// <summary>
    /// Cutting 3 bytes breaks the word length and is reported as such. Cutting 8 keeps it valid, so
    /// the loss shows only in decoding.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "empty", _ => [], "empty" },
        { "cut mid-word", f => f[..^3], "whole number of 8-byte words" },
        { "last word lost", f => f[..^8], "does not decode" },
        { "one bit flipped", f => Flip(f, f.Length / 2), "does not decode" },
        { "first bit flipped", f => Flip(f, 0), "does not decode" },
        { "eight bytes", f => f[..8], "does not decode" },
        { "sixteen bytes", f => f[..16], "does not decode" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_files_fail_clearly(string name, Func<byte[], byte[]> damage, string expected)
    {
        var file = damage(CodeFile.Encode(CodecFixtures.Mixed(20_000, 7), Key));

        var error = Assert.Throws<CodecException>(() => CodeFile.Decode(file, Key));

        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {error.Message}");
    }

    [Fact]
    public void A_wrong_key_fails_clearly()
    {
        var file = CodeFile.Encode(CodecFixtures.Mixed(20_000, 8), Key);

        var error = Assert.Throws<CodecException>(() => CodeFile.Decode(file, XxTeaKey.FromText("wrong-key-000000")));

        Assert.Contains("wrong script key or damaged file", error.Message, StringComparison.Ordinal);
    }

    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        // XOR toggles one bit, so the byte is sure to differ from before.
        copy[at] ^= 0x04;
        return copy;
    }
}
