namespace Game.Logic;

/// <summary>One module body of a script table, copied out of the decoded payload at parse time.</summary>
public sealed class LuaBinary
{
    public int offset;
    public int size;
    public byte[]? bytes;

    public LuaBinary(int offset, int size)
    {
        this.offset = offset;
        this.size = size;
    }

    public void SetBytes(byte[] value) => bytes ??= value;
}
