/*
 * Hands out a string for UTF-8 text and keeps it tied to one text id, so that later text of equal
 * length is written into the same string object. A buffer is held either under its id in the
 * in-use table or in the free queue for its length. AllocateString moves buffers between the two,
 * and OnTextGC, reached directly or through GCRoot and GCSingle, gives them back. Ownership is
 * proved by reference and not by content, so callers must pass the very string they were given.
 */
using System.ComponentModel;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Game.Logic;

/// <summary>
/// Gives each UI text its own text buffer: rewritten in place when the new text has the same length,
/// otherwise swapped for a recycled buffer of the right length, with at most <see cref="SetPoolDelta">the pool delta</see> free
/// buffers kept per length.
/// </summary>
[Description("Text buffers owned by UI texts, recycled when a text is collected; main thread.")]
public static unsafe partial class TextStringPool
{
    /// <summary>The Lua state whose object table names the texts; the host sets it.</summary>

    public static int InUseCount => S.inUsePool.Count;

    public static int FreeCount(int length) => S.unUsePool.TryGetValue(length, out var q) ? q.Count : 0;

    /// <summary>
    /// Returns the same reference after a rewrite, so anyone else holding that string sees its
    /// content change. Example: a text owning a 5-character buffer gets it back for 5 new
    /// characters; for 8, the old one goes to the 5 queue and an 8 is dequeued or created.
    /// </summary>
    public static string AllocateString(int textId, string oldString, byte* ptrUtf8, int utf8Length)
    {
        ArgumentNullException.ThrowIfNull(oldString);
        // Only a buffer this pool handed to this text may be rewritten or recycled: anything else (a literal,
        // a text set from native code) may be shared, and rewriting it would change it everywhere.
        if (!S.inUsePool.TryGetValue(textId, out var owned) || !ReferenceEquals(owned, oldString))
        {
            oldString = string.Empty;
        }
        var n = StringPoolUtils.CalcUnicodeLength(ptrUtf8, utf8Length);
        // Zero length is excluded because an unowned old string was just replaced by the empty
        // one; a match there would return before the id is recorded.
        if (oldString.Length == n && n != 0)
        {
            StringPoolUtils.ModifyString(ptrUtf8, utf8Length, oldString);
            return oldString;
        }
        // The lengths differ here unless both are zero, so the buffer recycled now can't be the
        // one dequeued below.
        if (oldString.Length != 0)
        {
            Recycle(oldString);
        }
        string buffer;
        if (S.unUsePool.TryGetValue(n, out var q) && q.Count > 0)
        {
            buffer = q.Dequeue();
        }
        else
        {
            buffer = new string('\0', n);
        }
        StringPoolUtils.ModifyString(ptrUtf8, utf8Length, buffer);
        S.inUsePool[textId] = buffer;
        if (StringPoolUtils.debug)
        {
            Log.Debug($"<color=#FFF811>添加text缓存[{NameOf(textId)}.{textId}]=[{buffer}]</color>");
        }
        return buffer;
    }

    private static void Recycle(string buffer)
    {
        if (!S.unUsePool.TryGetValue(buffer.Length, out var q))
        {
            S.unUsePool[buffer.Length] = q = new Queue<string>();
        }
        // A full queue drops the buffer to the garbage collector.
        if (q.Count < S.poolDelta)
        {
            q.Enqueue(buffer);
        }
    }

    public static void OnTextGC(int textId, string? oldString)
    {
        // Remove runs before the content checks, so the id is forgotten even when the text now
        // shows another string; only the buffer handed out by the pool is recycled.
        if (textId != 0 && S.inUsePool.Remove(textId, out var owned) && !string.IsNullOrEmpty(oldString) && ReferenceEquals(owned, oldString))
        {
            Recycle(oldString);
        }
        if (StringPoolUtils.debug)
        {
            Log.Debug($"<color=#FFF811>回收text[{NameOf(textId)}.{textId}]=[{oldString}]</color>");
        }
    }

    public static void GCSingle(Text text)
    {
        // Without mute, a Lua state and an id for the text, nothing is returned to the pool.
        if (!StringPoolUtils.mute || State is not { } state || !state.Objects.TryGetId(text, out var id))
        {
            return;
        }
        OnTextGC(id, text.Content);
    }

    public static void GCRoot(SceneObject root)
    {
        if (!StringPoolUtils.mute)
        {
            return;
        }
        // The list is shared scratch, emptied again at the end so that it keeps no text alive.
        S.aryText.Clear();
        S.aryText.AddRange(root.GetComponentsInChildren<Text>(true));
        foreach (var t in S.aryText)
        {
            GCSingle(t);
        }
        S.aryText.Clear();
    }

    /// <summary>Drops the buffers of texts whose objects the binding no longer holds (not recycled).</summary>
    public static void Optimize()
    {
        // Ids are gathered before removal so the table isn't changed while its keys are read. With
        // no Lua state, every id counts as gone.
        var gone = S.inUsePool.Keys.Where(id => State is not { } s || !s.Objects.Contains(id)).ToList();
        foreach (var id in gone)
        {
            S.inUsePool.Remove(id);
        }
    }

    /// <summary>
    /// Texts still showing a buffer lose ownership of it, so their next allocation leaves that
    /// string untouched.
    /// </summary>
    public static void Clear()
    {
        S.inUsePool.Clear();
        S.unUsePool.Clear();
    }

    /// <summary>
    /// Checked only when a buffer is recycled: lowering it doesn't trim queues already longer, and
    /// zero or less keeps no further buffers.
    /// </summary>
    public static void SetPoolDelta(int n) => S.poolDelta = n;

    public static void RemoveByTextId()
    {
    }

    public static long GetTimeInMillisecond() => ShellClock.Now.ToUnixTimeMilliseconds();

    private static string NameOf(int textId) =>
        State?.Objects.Get(textId) is Text t ? t.SceneObject.Name : "<No Name>";

    public static void Dump()
    {
        var bytes = 0L;
        var sb = new StringBuilder();
        sb.Append("---------------------------------TextStringPool----------------------------------\n");
        sb.Append(CultureInfo.InvariantCulture, $"---------------------------------In Use Size[{S.inUsePool.Count}]----------------------------------\n");
        foreach (var (id, text) in S.inUsePool)
        {
            // An estimate: two bytes a character plus four, so 10 characters count as 24.
            bytes += 2L * text.Length + 4;
            var name = State?.Objects.Get(id) is Text t ? t.SceneObject.Name : "<NoName>";
            sb.Append(CultureInfo.InvariantCulture, $"\tname={name}.{id},text={text.Replace('\n', ' ')}\n");
        }
        sb.Append("---------------------------------In Pool Size----------------------------------\n");
        // Counts the distinct lengths seen, empty queues included, not the free buffers.
        sb.Append(CultureInfo.InvariantCulture, $"\tTotal Size:{S.unUsePool.Count}\n");
        foreach (var (length, q) in S.unUsePool)
        {
            bytes += 4 + 2L * length * q.Count;
            sb.Append(CultureInfo.InvariantCulture, $"\t\tLength:{length}, Count:{q.Count}\n");
        }
        Log.Info($"\t共占用内存:{bytes / 1024}KB\n{sb}");
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class RunState
    {
        internal readonly Dictionary<int, string> inUsePool = new();
        /// <summary>
        /// Keyed by exact length, since a string's length can't change after creation.
        /// </summary>
        internal readonly Dictionary<int, Queue<string>> unUsePool = new();
        internal readonly List<Text> aryText = new();
        internal int poolDelta = 30;
        public LuaState? State;
    }
}
