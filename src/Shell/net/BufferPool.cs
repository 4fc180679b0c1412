using System.Collections.Concurrent;

namespace Game.Logic;

/// <summary>
/// Recycles received records and their 64 KiB arrays. One thread pops (the receive worker) while the main
/// thread pushes; the concurrent queue is all the locking this needs.
/// </summary>
public sealed class BufferPool
{
    public const int BUFF_SIZE = 65536;

    private readonly ConcurrentQueue<ProtocolBytes> pool = new();

    public int Count => pool.Count;

    public ProtocolBytes Pop()
    {
        return pool.TryDequeue(out var item) ? item : new ProtocolBytes(0, 0, new byte[BUFF_SIZE]) { Dirty = 0 };
    }

    /// <summary>
    /// Returns the record with every byte of its array zero, so Lua always sees a zero tail. Only the part a
    /// transport wrote can be non-zero, so only that part is cleared when it is known.
    /// </summary>
    public void Push(ProtocolBytes item)
    {
        item.Cmd = 0;
        item.Size = 0;
        var dirty = item.Dirty;
        if (dirty < 0 || dirty > item.RawBytes.Length)
        {
            Array.Clear(item.RawBytes);
        }
        else
        {
            Array.Clear(item.RawBytes, 0, dirty);
        }
        item.Dirty = 0;
        pool.Enqueue(item);
    }
}
