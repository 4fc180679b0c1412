namespace Game.Logic;

/// <summary>One received record, queued from a receive worker to the main thread.</summary>
public sealed class ProtocolBytes
{
    private byte[] bytes;

    public ProtocolBytes(ushort cmd, int size, byte[] bytes)
    {
        Cmd = cmd;
        Size = size;
        this.bytes = bytes;
        Dirty = -1;
    }

    public ushort Cmd { get; set; }

    public int Size { get; set; }

    /// <summary>For pooled records always 65536 bytes, the used part first and zeros after it.</summary>
    /// <summary>
    /// The array. Whoever takes it may write to it, so the pool then clears it whole; the transports use
    /// <see cref="RawBytes"/> and mark what they wrote in <see cref="Dirty"/>.
    /// </summary>
    public byte[] Bytes
    {
        get
        {
            Dirty = -1;
            return bytes;
        }
        set
        {
            bytes = value;
            Dirty = -1;
        }
    }

    /// <summary>
    /// How many leading bytes may be non-zero since the array was last cleared; -1 when unknown. Lets the
    /// pool restore an all-zero array by clearing only what a transport wrote.
    /// </summary>
    internal int Dirty { get; set; }

    internal byte[] RawBytes => bytes;
}
