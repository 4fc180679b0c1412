namespace Formats.Tests.Codecs;

internal static class CodecFixtures
{
    /// <summary>Ten bytes whose LZMA-alone stream ends in three zero bytes, found by search.</summary>
    public static readonly byte[] EndsInZeros = Convert.FromHexString("6E027D7F7D6C29994169");

    public const string ScriptKey = "k3y-For-Tests_01";

    /// <summary>The readers' <c>managed</c> argument: liblzma, then the managed decoder that stands in where liblzma is missing.</summary>
    public static readonly bool[] BothDecoders = [false, true];

    /// <summary>Data of the given length, part text-like and part random, so the coder sees both.</summary>
    public static byte[] Mixed(int length, int seed)
    {
        var random = new Random(seed);
        var data = new byte[length];
        random.NextBytes(data);
        var words = "local function update(self, dt) return self.value + dt end\n"u8;
        for (var i = 0; i < length / 2; i++)
        {
            data[i] = words[i % words.Length];
        }
        return data;
    }
}
