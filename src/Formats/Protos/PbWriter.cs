namespace Formats.Protos;

/// <summary>
/// The little of the protobuf wire format that a descriptor set needs: tags, varints and length-delimited
/// runs. The Lua host has its own full codec; the packer must not depend on the Lua host for this.
/// </summary>
internal sealed class PbWriter
{
    private byte[] buffer = new byte[64];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    private void Ensure(int n)
    {
        if (Length + n > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        }
    }

    public void Varint(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[Length++] = (byte)v;
    }

    public void Tag(int field, int wireType) => Varint(((ulong)(uint)field << 3) | (uint)wireType);

    public void Bytes(ReadOnlySpan<byte> s)
    {
        Varint((ulong)s.Length);
        Ensure(s.Length);
        s.CopyTo(buffer.AsSpan(Length));
        Length += s.Length;
    }

    /// <summary>Marks where a length-delimited body starts; <see cref="EndLength"/> inserts its length prefix once the body is written.</summary>
    public int BeginLength() => Length;

    public void EndLength(int start)
    {
        var bodyLength = Length - start;
        Span<byte> prefix = stackalloc byte[10];
        var n = 0;
        var v = (ulong)bodyLength;
        while (v >= 0x80)
        {
            prefix[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        prefix[n++] = (byte)v;
        Ensure(n);
        Array.Copy(buffer, start, buffer, start + n, bodyLength);
        prefix[..n].CopyTo(buffer.AsSpan(start));
        Length += n;
    }
}
