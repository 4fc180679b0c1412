/*
 * Holds bytes in one array that is filled at a write cursor and drained at a read cursor, so the
 * unread data lies between the two. Writers either call WriteBytes, which grows the array itself,
 * or reserve room with EnsureWritableBytes before touching RawBuffer and moving WriterIndex.
 * Allocate and Dispose pass pooled instances through a static list guarded by its own lock, while
 * the cursors and array of an instance have no locking.
 */
using System.ComponentModel;

namespace Game.Logic;

/// <summary>
/// A growable byte array with read and write cursors. Instances are not thread-safe; the shared pool is.
/// Growth doubles to powers of two so that many small writes do not reallocate each time.
/// </summary>
[Description("A growable byte buffer with read and write cursors; not thread-safe; Dispose returns a pooled buffer to its pool (do not use it afterwards).")]
public sealed class ByteBuffer : ICloneable
{
    /// <summary>
    /// Doubles as the lock object: the list and the inPool flag of pooled buffers change only while
    /// it is held.
    /// </summary>
    private static readonly List<ByteBuffer> pool = new();
    private const int poolMaxCount = 200;

    private byte[]? buf;
    /// <summary>
    /// Unread data runs from readIndex up to, but not including, writeIndex.
    /// </summary>
    private int readIndex;
    private int writeIndex;
    private int capacity;
    private bool isPool;
    // Set while the buffer sits in the pool, so a second Dispose cannot hand it to two owners.
    private bool inPool;

    private ByteBuffer(int capacity, bool isPool)
    {
        buf = new byte[capacity];
        this.capacity = capacity;
        this.isPool = isPool;
    }

    public static int PoolCount
    {
        get
        {
            lock (pool)
            {
                return pool.Count;
            }
        }
    }

    /// <summary>
    /// The requested capacity applies only when a new buffer is made; a reused one comes with
    /// whatever array length it had, so check WritableBytes or call EnsureWritableBytes.
    /// </summary>
    public static ByteBuffer Allocate(int capacity, bool fromPool)
    {
        if (!fromPool)
        {
            return new ByteBuffer(capacity, false);
        }
        lock (pool)
        {
            if (pool.Count == 0)
            {
                return new ByteBuffer(capacity, true);
            }
            // A reused buffer keeps its own array; it was cleared when it came back.
            var last = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            last.isPool = true;
            last.inPool = false;
            return last;
        }
    }

    /// <summary>The smallest power of two not below <paramref name="value"/> (1 for 0).</summary>
    public static int FixLength(int value)
    {
        if (value <= 1)
        {
            return 1;
        }
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    public int ReaderIndex
    {
        get => readIndex;
        set
        {
            if (value >= 0)
            {
                readIndex = value;
            }
        }
    }

    public int WriterIndex
    {
        get => writeIndex;
        set
        {
            if (value >= 0)
            {
                writeIndex = value;
            }
        }
    }

    public int ReadableBytes => writeIndex - readIndex;

    public int WritableBytes => capacity - writeIndex;

    public int Capacity => capacity;

    public bool IsPool => isPool;

    /// <summary>The storage; null once the buffer has been released.</summary>
    public byte[] RawBuffer => buf ?? [];

    /// <summary>
    /// Reclaims already read space when that alone is enough, otherwise grows. With capacity 16 and
    /// writeIndex 14, a request for 4 finds 2 free: at readIndex 6 the unread 8 bytes move to the
    /// front and leave 8 free, at readIndex 2 the array grows to 32. Trimming shifts both cursors,
    /// so indexes saved earlier no longer fit.
    /// </summary>
    public void EnsureWritableBytes(int minBytes)
    {
        if (capacity - writeIndex >= minBytes)
        {
            return;
        }
        var length = buf?.Length ?? 0;
        if (readIndex < minBytes)
        {
            FixSizeAndReset(length, length + minBytes);
        }
        else
        {
            TrimReadedBytes();
        }
    }

    public void WriteBytes(byte[] bytes, int startIndex, int length)
    {
        // A negative start or a length below 1 writes nothing and raises no error.
        if (startIndex < 0 || length < 1)
        {
            return;
        }
        var current = buf?.Length ?? 0;
        if (writeIndex + length > current)
        {
            FixSizeAndReset(current, writeIndex + length);
        }
        Buffer.BlockCopy(bytes, startIndex, buf!, writeIndex, length);
        writeIndex += length;
    }

    /// <summary>Copies up to <paramref name="length"/> readable bytes out and advances the read cursor.</summary>
    public int ReadBytes(byte[] destination, int index, int length)
    {
        // A request beyond the unread bytes is shortened, so callers must use the returned count.
        var count = Math.Min(length, ReadableBytes);
        if (count <= 0)
        {
            return 0;
        }
        Buffer.BlockCopy(buf!, readIndex, destination, index, count);
        readIndex += count;
        return count;
    }

    public void TrimReadedBytes()
    {
        if (buf is null)
        {
            return;
        }
        var readable = writeIndex - readIndex;
        if (readIndex > 0 && readable > 0)
        {
            // BlockCopy handles overlapping ranges, so the unread bytes can slide down within the
            // same array.
            Buffer.BlockCopy(buf, readIndex, buf, 0, readable);
        }
        writeIndex = readable;
        readIndex = 0;
    }

    /// <summary>
    /// Resets only the cursors; old bytes stay in the array.
    /// </summary>
    public void Clear()
    {
        readIndex = 0;
        writeIndex = 0;
        capacity = buf?.Length ?? 0;
    }

    public void Dispose()
    {
        if (isPool)
        {
            lock (pool)
            {
                if (inPool)
                {
                    return;
                }
                // When the pool is full, control falls through and the array is released as for an
                // unpooled buffer.
                if (pool.Count < poolMaxCount)
                {
                    Clear();
                    inPool = true;
                    pool.Add(this);
                    return;
                }
            }
        }
        buf = null;
        readIndex = 0;
        writeIndex = 0;
        capacity = 0;
    }

    public object Clone()
    {
        if (buf is null)
        {
            return new ByteBuffer(16, false);
        }
        // The copy inherits isPool but not inPool, so its own Dispose can add it to the pool
        // separately.
        var copy = new ByteBuffer(buf.Length, isPool)
        {
            readIndex = readIndex,
            writeIndex = writeIndex,
            capacity = capacity,
        };
        Buffer.BlockCopy(buf, 0, copy.buf!, 0, buf.Length);
        return copy;
    }

    /// <summary>
    /// Leaves both cursors valid, because the whole old array is copied to the same positions.
    /// Growing from 16 for 20 bytes gives 32; for 100 bytes, 32 is too small, so it becomes 2 * 128
    /// = 256.
    /// </summary>
    private int FixSizeAndReset(int currLen, int futureLen)
    {
        if (futureLen <= currLen)
        {
            return futureLen;
        }
        var size = 2 * FixLength(currLen);
        if (size < futureLen)
        {
            size = 2 * FixLength(futureLen);
        }
        var grown = new byte[size];
        if (buf is not null && currLen > 0)
        {
            Buffer.BlockCopy(buf, 0, grown, 0, currLen);
        }
        buf = grown;
        capacity = size;
        return futureLen;
    }
}
