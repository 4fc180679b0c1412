/*
 * Checks the cipher by round trips and by the rules for padding and length. Encryption fills the
 * text with zeros up to a multiple of 8 bytes, and decryption drops the zeros at the end, so a
 * text that itself ends in zeros comes back shorter.
 */
using Formats.Codecs;
using FsCheck.Xunit;

namespace Formats.Tests.Codecs;

public class XxTeaCipherTests
{
    private static readonly XxTeaKey Key = XxTeaKey.FromText(CodecFixtures.ScriptKey);

    [Fact]
    public void Sixteen_bytes_decrypt_to_the_plain_text_without_its_zero_padding()
    {
        var plain = "print('hi')"u8.ToArray();
        var sealedBytes = XxTeaCipher.Encrypt(plain, Key);

        Assert.Equal(16, sealedBytes.Length);
        Assert.NotEqual(plain, sealedBytes.AsSpan(0, plain.Length).ToArray());
        Assert.Equal(plain, XxTeaCipher.Decrypt(sealedBytes, Key));
    }

    [Property(MaxTest = 60)]
    public void Round_trips_any_text_that_does_not_end_in_zero(int seed, ushort length)
    {
        var plain = CodecFixtures.Mixed(9 + length, seed);
        // Setting the lowest bit makes the last byte nonzero, or decryption would strip it. The
        // length starts at 9 because 8 bytes or fewer are refused.
        plain[^1] |= 1;

        Assert.Equal(plain, XxTeaCipher.Decrypt(XxTeaCipher.Encrypt(plain, Key), Key));
    }

    [Fact]
    public void Decryption_strips_every_trailing_zero_and_reports_the_length_in_place()
    {
        byte[] plain = [1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 0, 0];
        var sealedBytes = XxTeaCipher.Encrypt(plain, Key);

        Assert.Equal(plain[..9], XxTeaCipher.Decrypt(sealedBytes, Key));
        // In place, the result is only a length: the three zeros stay in the array behind the nine
        // reported bytes.
        Assert.Equal(9, XxTeaCipher.DecryptInPlace(sealedBytes, Key));
        Assert.Equal(plain, sealedBytes[..12]);
    }

    [Fact]
    public void A_wrong_key_yields_other_bytes()
    {
        var plain = CodecFixtures.Mixed(200, 1);
        var sealedBytes = XxTeaCipher.Encrypt(plain, Key);

        Assert.NotEqual(plain, XxTeaCipher.Decrypt(sealedBytes, XxTeaKey.FromText("another-key-0001")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(13)]
    public void Short_and_ragged_inputs_decrypt_without_failing(int length)
    {
        var data = CodecFixtures.Mixed(length, length);

        var plain = XxTeaCipher.Decrypt(data, Key);

        // The bound is the length rounded up to a multiple of 8: 13 gives 16, 1 gives 8 and 0
        // stays 0.
        Assert.True(plain.Length <= ((length + 7) & ~7));
        Assert.True(plain.Length == 0 || plain[^1] != 0);
    }

    [Fact]
    public void Encrypting_a_single_word_is_refused()
    {
        var error = Assert.Throws<CodecException>(() => XxTeaCipher.Encrypt(new byte[8], Key));
        Assert.Contains("more than 8 bytes", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Key_words_are_the_nul_padded_utf8_text_read_little_endian()
    {
        var key = XxTeaKey.FromText("ABCDEFGHIJKLMNOP");

        Assert.Equal(BitConverter.ToInt64("ABCDEFGH"u8), key.K0);
        Assert.Equal(BitConverter.ToInt64("IJKLMNOP"u8), key.K1);
        // Sixteen characters fill two 64-bit words; the other two hold only padding.
        Assert.Equal((0L, 0L), (key.K2, key.K3));
        // The text form shows the type name and none of the key words.
        Assert.Equal("XxTeaKey", key.ToString());
        Assert.NotEqual(key, XxTeaKey.FromText("ABCDEFGHIJKLMNOQ"));
    }
}
