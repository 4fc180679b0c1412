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
        return pool.TryDequeue(out var item) ? item : new ProtocolBytes(0, 0, new byte[BUFF_SIZE]);
    }

    /// <summary>Clears the whole array, not only the used part, so Lua always sees a zero tail.</summary>
    public void Push(ProtocolBytes item)
    {
        item.Cmd = 0;
        item.Size = 0;
        Array.Clear(item.Bytes);
        pool.Enqueue(item);
    }
}
