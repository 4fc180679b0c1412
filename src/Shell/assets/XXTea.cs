using System.Buffers;
using System.Runtime.InteropServices;
using Engine;
using Formats.Codecs;
using Game.Logic;

namespace Game.Asset;

/// <summary>
/// Decrypts the shell's code files and script tables: XXTEA over 64-bit words with the script key. The
/// client never encrypts; the packer does. The key words are cached and rebuilt when another key is passed.
/// </summary>
public static partial class XXTea
{
    /// <summary>Decrypts <paramref name="data"/>; the result has every trailing zero byte removed.</summary>
    public static byte[] Decrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return [];
        }
        var words = GetKeyWords(key);
        var size = (data.Length + 7) & ~7;
        var work = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            var span = work.AsSpan(0, size);
            data.CopyTo(span);
            span[data.Length..].Clear();
            var length = XxTeaCipher.DecryptInPlace(span, words.Key);
            if (length == 0)
            {
                return [];
            }
            var result = span[..length].ToArray();
            DecryptedStreams.Remember(result, size - length);
            return result;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(work);
        }
    }

    /// <summary>The key as four 64-bit words, built from the NUL-padded UTF-8 key text.</summary>
    internal static long[] GetInternalPss(string key) => (long[])GetKeyWords(key).Words.Clone();

    internal static long[] ToLongArray(byte[] data)
    {
        var words = new long[(data.Length + 7) / 8];
        data.CopyTo(MemoryMarshal.AsBytes(words.AsSpan()));
        return words;
    }

    internal static long[] TEADecrypt(long[] data, long[] key)
    {
        XxTeaCipher.DecryptWords(data, new XxTeaKey(key[0], key[1], key[2], key[3]));
        return data;
    }

    internal static byte[] ToByteArray(long[] data)
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan());
        return bytes[..bytes.TrimEnd((byte)0).Length].ToArray();
    }

    private static KeyWords GetKeyWords(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // One immutable record swapped whole, so a caller on another thread never sees half a key.
        var cached = S.internal_pss;
        if (cached is not null && string.Equals(cached.Text, key, StringComparison.Ordinal))
        {
            return cached;
        }
        var built = new KeyWords(key, XxTeaKey.FromText(key));
        S.internal_pss = built;
        return built;
    }

    private sealed class KeyWords
    {
        public KeyWords(string text, XxTeaKey key)
        {
            Text = text;
            Key = key;
            Words = [key.K0, key.K1, key.K2, key.K3];
        }

        public string Text { get; }

        public XxTeaKey Key { get; }

        public long[] Words { get; }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal KeyWords? internal_pss;
    }
}
