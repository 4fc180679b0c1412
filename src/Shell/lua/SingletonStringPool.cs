using System.ComponentModel;
using System.Globalization;
using System.Text;
using Engine;

namespace Game.Logic;

/// <summary>
/// One shared native string per distinct text coming from Lua. Decoding goes into a fixed scratch buffer
/// and the lookup is by hash, so a text seen before costs no allocation. A different text whose hash
/// equals a pooled one's gets a string of its own (not pooled), never the other text. The pool keeps at
/// most <see cref="Capacity"/> texts: a new text beyond that pushes out the one used least recently, whose
/// list node it takes over, so a full pool allocates nothing but the new text.
/// </summary>
[Description("Shares one native string per distinct text handed to it; main thread.")]
public static unsafe partial class SingletonStringPool
{
    public const int BUFF_SIZE = 2048;

    private static readonly string buffString = new('\0', BUFF_SIZE);

    public static string AllocatePoolString(byte* ptr, int length, bool intern)
    {
        var n = StringPoolUtils.CalcUnicodeLength(ptr, length);
        if (n > BUFF_SIZE)
        {
            // Longer than the scratch buffer: an ordinary conversion, not pooled.
            return Encoding.UTF8.GetString(ptr, length);
        }
        fixed (char* b = buffString)
        {
            StringPoolUtils.Decode(ptr, length, b, BUFF_SIZE);
        }
        return AllocatePoolString(buffString, false, 0, n);
    }

    public static string AllocatePoolString(string chars, bool intern, int startIndex, int length)
    {
        if (length == -1)
        {
            length = chars.Length - startIndex;
        }
        int h;
        fixed (char* c = chars)
        {
            h = StringPoolUtils.GetHashCode(c + startIndex, length);
        }
        var state = S;
        if (state.stringPool.TryGetValue(h, out var node))
        {
            var found = node.Value.Text;
            if (found.AsSpan().SequenceEqual(chars.AsSpan(startIndex, length)))
            {
                state.recent.Remove(node);
                state.recent.AddFirst(node);
                return found;
            }
            var other = chars.Substring(startIndex, length);
            return intern ? string.Intern(other) : other;
        }
        var s = chars.Substring(startIndex, length);
        if (intern)
        {
            s = string.Intern(s);
        }
        if (state.capacity <= 0)
        {
            return s;
        }
        if (state.stringPool.Count >= state.capacity && state.recent.Last is { } oldest)
        {
            state.stringPool.Remove(oldest.Value.Hash);
            state.recent.RemoveLast();
            oldest.Value = (h, s);
            state.recent.AddFirst(oldest);
            state.stringPool[h] = oldest;
            return s;
        }
        state.stringPool[h] = state.recent.AddFirst((h, s));
        return s;
    }

    /// <summary>The most texts kept; lowering it lets the least recently used go at once.</summary>
    public static int Capacity
    {
        get => S.capacity;
        set
        {
            var state = S;
            state.capacity = Math.Max(0, value);
            while (state.stringPool.Count > state.capacity && state.recent.Last is { } oldest)
            {
                state.stringPool.Remove(oldest.Value.Hash);
                state.recent.RemoveLast();
            }
        }
    }

    public static void Clear()
    {
        var state = S;
        lock (state.stringPool)
        {
            state.stringPool.Clear();
            state.recent.Clear();
        }
    }

    public static int Size() => S.stringPool.Count;

    public static void Dump()
    {
        var bytes = 0L;
        foreach (var (_, s) in S.recent)
        {
            bytes += 2L * s.Length + 4;
        }
        var sb = new StringBuilder();
        sb.Append("---------------------------------SingletonStringPool----------------------------------\n");
        sb.Append(CultureInfo.InvariantCulture, $"---------------------------------In Use Size[{S.stringPool.Count}]----------------------------------\n");
        sb.Append(CultureInfo.InvariantCulture, $"\t共占用内存:{bytes / 1024}KB\n");
        Log.Info(sb.ToString());
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal readonly Dictionary<int, LinkedListNode<(int Hash, string Text)>> stringPool = new();
        internal readonly LinkedList<(int Hash, string Text)> recent = new();
        internal int capacity = BaseSetting.DefaultStringPoolSize;
    }
}
