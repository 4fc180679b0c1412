using System.Runtime.CompilerServices;

namespace Game.Asset;

/// <summary>
/// Remembers, for each array that <see cref="XXTea.Decrypt"/> returned, how many trailing zero bytes the
/// decryption stripped. The encrypted files hold an LZMA stream padded to whole words, and a stream that
/// itself ends in zeros loses them too; <see cref="UtilsIO.Decompress(byte[])"/> hands exactly that many
/// back to the decoder. Arrays from anywhere else get none, so truncated input still fails there.
/// </summary>
internal static class DecryptedStreams
{
    private static readonly ConditionalWeakTable<byte[], StrippedCount> Stripped = new();

    public static void Remember(byte[] decrypted, int strippedZeros)
    {
        if (decrypted.Length > 0 && strippedZeros > 0)
        {
            Stripped.AddOrUpdate(decrypted, new StrippedCount(strippedZeros));
        }
    }

    public static int MissingZeros(byte[] bytes) => Stripped.TryGetValue(bytes, out var count) ? count.Value : 0;

    private sealed record StrippedCount(int Value);
}
