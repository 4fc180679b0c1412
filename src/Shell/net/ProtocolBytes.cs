namespace Game.Logic;

/// <summary>One received record, queued from a receive worker to the main thread.</summary>
public sealed class ProtocolBytes
{
    public ProtocolBytes(ushort cmd, int size, byte[] bytes)
    {
        Cmd = cmd;
        Size = size;
        Bytes = bytes;
    }

    public ushort Cmd { get; set; }

    public int Size { get; set; }

    /// <summary>For pooled records always 65536 bytes, the used part first and zeros after it.</summary>
    public byte[] Bytes { get; set; }
}
