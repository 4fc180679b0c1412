/*
 * Checks that BufferPool reuses a returned record and hands it out with its fields and array
 * zeroed.
 */
using Game.Logic;

namespace Shell.Tests.net;

public class BufferPoolTests
{
    [Fact]
    public void A_returned_record_comes_back_cleared_whole()
    {
        var pool = new BufferPool();
        var record = pool.Pop();
        Assert.Equal(65536, record.Bytes.Length);
        record.Cmd = 7;
        record.Size = 9;
        record.Bytes[0] = 1;
        // Marks the last byte, so clearing only the front would fail.
        record.Bytes[65535] = 1;
        pool.Push(record);
        var again = pool.Pop();
        Assert.Same(record, again);
        Assert.Equal(0, again.Cmd);
        Assert.Equal(0, again.Size);
        Assert.True(again.Bytes.AsSpan().IndexOfAnyExcept((byte)0) < 0);
    }
}
