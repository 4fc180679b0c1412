using System.Buffers.Binary;
using System.Text;

namespace Formats.Codecs;

/// <summary>
/// The four 64-bit key words of the script cipher, made from the script key text: the text is padded with
/// NUL characters to 32 characters, encoded as UTF-8, and its first 32 bytes read as little-endian words.
/// </summary>
public readonly struct XxTeaKey : IEquatable<XxTeaKey>
{
    public XxTeaKey(long k0, long k1, long k2, long k3)
    {
        K0 = k0;
        K1 = k1;
        K2 = k2;
        K3 = k3;
    }

    public long K0 { get; }

    public long K1 { get; }

    public long K2 { get; }

    public long K3 { get; }

    public static XxTeaKey FromText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Encoding.UTF8.GetBytes(key.PadRight(32, '\0'));
        Span<byte> words = stackalloc byte[32];
        words.Clear();
        bytes.AsSpan(0, Math.Min(bytes.Length, 32)).CopyTo(words);
        return new XxTeaKey(
            BinaryPrimitives.ReadInt64LittleEndian(words),
            BinaryPrimitives.ReadInt64LittleEndian(words[8..]),
            BinaryPrimitives.ReadInt64LittleEndian(words[16..]),
            BinaryPrimitives.ReadInt64LittleEndian(words[24..]));
    }

    public bool Equals(XxTeaKey other) => K0 == other.K0 && K1 == other.K1 && K2 == other.K2 && K3 == other.K3;

    public override bool Equals(object? obj) => obj is XxTeaKey other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(K0, K1, K2, K3);

    public static bool operator ==(XxTeaKey left, XxTeaKey right) => left.Equals(right);

    public static bool operator !=(XxTeaKey left, XxTeaKey right) => !left.Equals(right);

    // Key words are secret material; keep them out of logs and debugger summaries.
    public override string ToString() => "XxTeaKey";
}
