using Formats.Codecs;
using FsCheck.Xunit;
using Game.Asset;
using Packer.Code;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public class XXTeaTests : ShellRuntimeTest
{
    private const string Key = "shell-test-key01";

    [Fact]
    public void Sixteen_bytes_with_the_right_key_give_the_plain_text_without_its_padding()
    {
        // Eleven plain bytes are padded with zeros to 16, and decryption must return just the
        // eleven.
        var plain = "local a = 1"u8.ToArray();
        var sealedBytes = XxTeaCipher.Encrypt(plain, XxTeaKey.FromText(Key));

        Assert.Equal(16, sealedBytes.Length);
        Assert.Equal(plain, XXTea.Decrypt(sealedBytes, Key));
    }

    [Fact]
    public void A_different_key_on_a_later_call_is_the_key_used()
    {
        var plain = "return 'second'"u8.ToArray();
        // The result is dropped; the call only makes the first key the one used last, so that a
        // key kept from it would spoil the second call.
        XXTea.Decrypt(XxTeaCipher.Encrypt("return 'first'"u8, XxTeaKey.FromText(Key)), Key);

        var second = XXTea.Decrypt(XxTeaCipher.Encrypt(plain, XxTeaKey.FromText("another-key-0002")), "another-key-0002");

        Assert.Equal(plain, second);
        Assert.Equal(XxTeaKey.FromText("another-key-0002").K0, XXTea.GetInternalPss("another-key-0002")[0]);
    }

    [Fact]
    public void A_code_file_whose_stream_ends_in_zeros_decrypts_and_decompresses_whole()
    {
        // Ten bytes whose compressed stream ends in three zero bytes: decryption strips them with the padding.
        var content = Convert.FromHexString("6E027D7F7D6C29994169");
        // Guards the premise: if the compressor stopped producing a trailing zero for this sample,
        // the test would no longer cover its case.
        Assert.Equal(0, UtilsIO.Compress(content)[^1]);
        var file = CodeFile.Encode(content, XxTeaKey.FromText(Key));

        var decrypted = XXTea.Decrypt(file, Key);

        Assert.NotEqual(0, decrypted[^1]);
        Assert.Equal(content, UtilsIO.Decompress(decrypted));
        // The copy has the same bytes yet does not decompress, so the missing zeros are made good
        // only for the array instance that Decrypt returned. Callers must pass on that very array.
        var copy = (byte[])decrypted.Clone();
        Assert.Throws<CodecException>(() => UtilsIO.Decompress(copy));
    }

    [Property(MaxTest = 80)]
    public void What_the_packer_seals_the_shell_opens_by_decrypting_then_decompressing(int seed, ushort size)
    {
        // Small sizes dominate: their streams often end in zero bytes, which decryption strips.
        var random = new Random(seed);
        // A size divisible by 10 is replaced by a random length below 1 MiB; any other is reduced
        // below 300, so 1234 gives 34. The first half is random and the rest stays zero.
        var content = new byte[size % 10 == 0 ? random.Next(0, 1 << 20) : size % 300];
        random.NextBytes(content.AsSpan(0, content.Length / 2));

        var file = CodePacker.Seal(content, XxTeaKey.FromText(Key));

        Assert.Equal(content, UtilsIO.Decompress(XXTea.Decrypt(file, Key)));
    }

    [Fact]
    public void Internal_steps_split_words_decipher_and_strip_zeros()
    {
        var plain = "0123456789abcdef!"u8.ToArray();
        var sealedBytes = XxTeaCipher.Encrypt(plain, XxTeaKey.FromText(Key));

        var words = XXTea.ToLongArray(sealedBytes);
        var result = XXTea.ToByteArray(XXTea.TEADecrypt(words, XXTea.GetInternalPss(Key)));

        // Seventeen plain bytes are padded to 24, which makes three words of eight bytes.
        Assert.Equal(3, words.Length);
        Assert.Equal(plain, result);
        Assert.Empty(XXTea.Decrypt([], Key));
    }
}
