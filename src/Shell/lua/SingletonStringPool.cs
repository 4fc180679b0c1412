using System.ComponentModel;
using System.Globalization;
using System.Text;
using Engine;

namespace Game.Logic;

/// <summary>
/// One shared native string per distinct text coming from Lua. Decoding goes into a fixed scratch buffer
/// and the lookup is by hash, so a text seen before costs no allocation. A different text whose hash
/// equals a pooled one's gets a string of its own (not pooled), never the other text.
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
        if (S.stringPool.TryGetValue(h, out var found))
        {
            if (found.AsSpan().SequenceEqual(chars.AsSpan(startIndex, length)))
            {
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
        S.stringPool[h] = s;
        return s;
    }

    public static void Clear()
    {
        lock (S.stringPool)
        {
            S.stringPool.Clear();
        }
    }

    public static int Size() => S.stringPool.Count;

    public static void Dump()
    {
        var bytes = 0L;
        foreach (var s in S.stringPool.Values)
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
        internal readonly Dictionary<int, string> stringPool = new();
    }
}
