using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Formats.Codecs;

/// <summary>
/// XXTEA over 64-bit little-endian words, as the shell's code files and script tables are sealed.
/// Decryption strips every trailing zero byte of its result (the files' established form); use
/// <see cref="DecryptInPlace"/> where the count of stripped bytes matters.
/// </summary>
public static class XxTeaCipher
{
    private const long Delta = 0x9E3779B9L;

    /// <summary>Decrypts <paramref name="data"/>; the last word takes the remaining 1 to 8 bytes, zero-padded.</summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> data, in XxTeaKey key)
    {
        if (data.IsEmpty)
        {
            return [];
        }
        var size = WordBytes(data.Length);
        var work = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            var span = work.AsSpan(0, size);
            data.CopyTo(span);
            span[data.Length..].Clear();
            var length = DecryptInPlace(span, key);
            return span[..length].ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(work);
        }
    }

    /// <summary>
    /// Decrypts whole words in place and returns the length left once trailing zero bytes are dropped.
    /// <paramref name="words"/> must be a multiple of 8 bytes long.
    /// </summary>
    public static int DecryptInPlace(Span<byte> words, in XxTeaKey key)
    {
        if (words.Length % 8 != 0)
        {
            throw new ArgumentException("the buffer must hold whole 8-byte words", nameof(words));
        }
        if (words.IsEmpty)
        {
            return 0;
        }
        var v = MemoryMarshal.Cast<byte, long>(words);
        SwapIfBigEndian(v);
        DecryptWords(v, key);
        SwapIfBigEndian(v);
        var length = words.Length;
        while (length > 0 && words[length - 1] == 0)
        {
            length--;
        }
        return length;
    }

    /// <summary>
    /// Encrypts <paramref name="plain"/> zero-padded to whole words. The decryption that reads it back has
    /// no inverse for a single word, so the plain text must be longer than 8 bytes.
    /// </summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> plain, in XxTeaKey key)
    {
        if (plain.Length <= 8)
        {
            throw new CodecException($"XXTEA needs more than 8 bytes to encrypt; got {plain.Length}");
        }
        var result = new byte[WordBytes(plain.Length)];
        plain.CopyTo(result);
        var v = MemoryMarshal.Cast<byte, long>(result.AsSpan());
        SwapIfBigEndian(v);
        EncryptWords(v, key);
        SwapIfBigEndian(v);
        return result;
    }

    /// <summary>Deciphers whole words in place; an empty span is left as it is.</summary>
    public static unsafe void DecryptWords(Span<long> words, in XxTeaKey key)
    {
        var n = words.Length;
        if (n == 0)
        {
            return;
        }
        var k = stackalloc long[4] { key.K0, key.K1, key.K2, key.K3 };
        var rounds = 6 + 52 / n;
        var sum = rounds * Delta;
        fixed (long* v = words)
        {
            var y = v[0];
            long z;
            while (sum != 0)
            {
                var e = (int)((sum >> 2) & 3);
                for (var p = n - 1; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));
                }
                z = v[n - 1];
                y = v[0] -= (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[e] ^ z));
                sum -= Delta;
            }
        }
    }

    /// <summary>Enciphers at least two words in place.</summary>
    public static unsafe void EncryptWords(Span<long> words, in XxTeaKey key)
    {
        var n = words.Length;
        if (n < 2)
        {
            throw new CodecException($"XXTEA needs at least two words to encrypt; got {n}");
        }
        var k = stackalloc long[4] { key.K0, key.K1, key.K2, key.K3 };
        var rounds = 6 + 52 / n;
        long sum = 0;
        fixed (long* v = words)
        {
            var z = v[n - 1];
            long y;
            while (rounds-- > 0)
            {
                sum += Delta;
                var e = (int)((sum >> 2) & 3);
                int p;
                for (p = 0; p < n - 1; p++)
                {
                    y = v[p + 1];
                    z = v[p] += (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));
                }
                y = v[0];
                z = v[n - 1] += (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));
            }
        }
    }

    private static int WordBytes(int length) => (int)Math.Min((length + 7L) & ~7L, int.MaxValue & ~7);

    private static void SwapIfBigEndian(Span<long> words)
    {
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(words, words);
        }
    }
}
