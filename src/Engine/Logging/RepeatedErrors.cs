using System.Globalization;

namespace Engine;

/// <summary>
/// Keeps a failure that repeats (an update that throws every frame) from flooding the log: an error is
/// written in full the first time, then only counted, with a count line at 10, 100, 1000, ... repeats and
/// one more when the loop ends. Owned by the engine loop, so each run counts afresh.
/// </summary>
internal sealed class RepeatedErrors
{
    // Distinct errors remembered; past this, new ones are written in full every time.
    private const int MaxTracked = 1000;

    private readonly Lock gate = new();
    private readonly Dictionary<string, (int Count, int Reported)> seen = new(StringComparer.Ordinal);

    /// <summary>Null to write <paramref name="message"/> in full; "" when it is only counted; else the count line to write instead.</summary>
    public string? Note(string message)
    {
        lock (gate)
        {
            if (!seen.TryGetValue(message, out var entry))
            {
                if (seen.Count < MaxTracked)
                {
                    seen[message] = (1, 1);
                }
                return null;
            }
            var count = entry.Count + 1;
            var due = IsPowerOfTen(count);
            seen[message] = (count, due ? count : entry.Reported);
            return due ? Line(message, count, "") : "";
        }
    }

    /// <summary>Count lines for the errors that repeated since their last one.</summary>
    public IReadOnlyList<string> Drain()
    {
        lock (gate)
        {
            var lines = seen.Where(s => s.Value.Count > s.Value.Reported).Select(s => Line(s.Key, s.Value.Count, " in all")).ToArray();
            seen.Clear();
            return lines;
        }
    }

    private static string Line(string message, int count, string suffix)
    {
        var first = message.AsSpan().IndexOfAny('\r', '\n') is var end and >= 0 ? message[..end] : message;
        return string.Format(CultureInfo.InvariantCulture, "error repeated {0} times{1}: {2}", count, suffix, first);
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }
        return n == 1;
    }
}
