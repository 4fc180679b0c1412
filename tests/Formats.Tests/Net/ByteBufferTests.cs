/*
 * Checks how a ByteBuffer travels through the static pool and how it makes room for writes. Two of
 * the pool tests size their setup from the current ByteBuffer.PoolCount, since earlier tests may
 * have left buffers there. xunit runs the classes of one collection one after another, so no other
 * class in it can change the pool midway.
 */
using Game.Logic;

namespace Formats.Tests.Net;

[Collection(ByteBufferPoolCollection.Name)]
public class ByteBufferTests
{
    [Theory]
    [InlineData("smaller array", 16)]
    [InlineData("larger array", 4096)]
    public void Allocate_from_the_pool_returns_the_last_disposed_buffer_with_its_own_array(string name, int size)
    {
        _ = name;
        // Taking out as many buffers as the pool holds empties it, so the one disposed next is the
        // only candidate for reuse.
        var drained = Enumerable.Range(0, ByteBuffer.PoolCount).Select(_ => ByteBuffer.Allocate(8, true)).ToList();
        var first = ByteBuffer.Allocate(size, true);
        first.WriteBytes([1, 2, 3], 0, 3);
        first.Dispose();
        var again = ByteBuffer.Allocate(32, true);
        Assert.Same(first, again);
        // The request for 32 bytes does not resize a reused buffer: the array keeps its 16 or 4096
        // bytes.
        Assert.Equal(size, again.RawBuffer.Length);
        Assert.Equal(0, again.ReadableBytes);
        again.Dispose();
        drained.ForEach(b => b.Dispose());
    }

    [Fact]
    public void Dispose_beyond_200_pooled_buffers_releases_the_buffer()
    {
        // The first PoolCount allocations empty the pool and 201 more follow, so disposing them
        // all offers at least one buffer too many, and the last is surely refused.
        var held = Enumerable.Range(0, 201 + ByteBuffer.PoolCount).Select(_ => ByteBuffer.Allocate(8, true)).ToList();
        foreach (var buffer in held)
        {
            buffer.Dispose();
        }
        Assert.Equal(200, ByteBuffer.PoolCount);
        Assert.Empty(held[^1].RawBuffer);
        Assert.Equal(0, held[^1].Capacity);
    }

    [Fact]
    public void Disposing_twice_does_not_pool_the_buffer_twice()
    {
        var buffer = ByteBuffer.Allocate(8, true);
        buffer.Dispose();
        buffer.Dispose();
        var a = ByteBuffer.Allocate(8, true);
        var b = ByteBuffer.Allocate(8, true);
        Assert.NotSame(a, b);
        a.Dispose();
        b.Dispose();
    }

    [Theory]
    [InlineData("room enough: compacts", 50, 1024, 0, 900)]
    [InlineData("read cursor too small: grows", 200, 2048, 100, 1000)]
    public void EnsureWritableBytes_compacts_or_grows(string name, int minBytes, int capacity, int readIndex, int writeIndex)
    {
        _ = name;
        // 900 unread bytes lie at 100 to 999, with 24 free behind them. For 50 more, moving them
        // to the front is enough (950 of 1024); for 200 it is not (1100), so the array doubles and
        // both cursors stay.
        var buffer = ByteBuffer.Allocate(1024, false);
        var data = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        buffer.WriteBytes(data, 0, 1000);
        buffer.ReaderIndex = 100;
        var array = buffer.RawBuffer;
        buffer.EnsureWritableBytes(minBytes);
        Assert.Equal(capacity, buffer.Capacity);
        Assert.Equal(capacity == 1024, ReferenceEquals(array, buffer.RawBuffer));
        Assert.Equal(readIndex, buffer.ReaderIndex);
        Assert.Equal(writeIndex, buffer.WriterIndex);
        Assert.Equal(data[100..], buffer.RawBuffer.AsSpan(buffer.ReaderIndex, 900).ToArray());
    }

    private static readonly int[] Lengths = new[] { 0, 1, 2, 1000, 1025 };

    [Fact]
    public void Growth_doubles_to_powers_of_two_and_negative_cursors_are_ignored()
    {
        var buffer = ByteBuffer.Allocate(1376, false);
        buffer.WriteBytes(new byte[1400], 0, 1400);
        // The result is 4096, although 2048 would already hold the 1400 bytes.
        Assert.Equal(4096, buffer.Capacity);
        buffer.WriterIndex = -1;
        buffer.ReaderIndex = -1;
        Assert.Equal(1400, buffer.WriterIndex);
        Assert.Equal(0, buffer.ReaderIndex);
        Assert.Equal([1, 1, 2, 1024, 2048], Lengths.Select(ByteBuffer.FixLength));
    }

    [Fact]
    public void Clone_is_independent()
    {
        var buffer = ByteBuffer.Allocate(8, false);
        buffer.WriteBytes([5, 6], 0, 2);
        var copy = (ByteBuffer)buffer.Clone();
        buffer.RawBuffer[0] = 9;
        Assert.Equal(5, copy.RawBuffer[0]);
        Assert.Equal(2, copy.WriterIndex);
    }
}
