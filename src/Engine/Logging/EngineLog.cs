using System.Globalization;

namespace Engine;

/// <summary>
/// The engine log: every line carries its time and level, and goes to each attached writer (the console,
/// the log file in the data folder) and to <see cref="Logged"/> listeners.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly List<TextWriter> Writers = [];
    private static TimeProvider? clock;

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Logged;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Exception, context is null ? e.ToString() : $"{context}: {e}");

    public static void AddWriter(TextWriter writer)
    {
        lock (Gate)
        {
            Writers.Add(writer);
        }
    }

    public static void RemoveWriter(TextWriter writer)
    {
        lock (Gate)
        {
            Writers.Remove(writer);
        }
    }

    /// <summary>The clock that stamps lines; unset, the running loop's real-time clock, and no stamp before a loop runs.</summary>
    public static void UseClock(TimeProvider provider) => clock = provider;

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "EXCEPTION",
    };

    private static void Write(LogLevel level, string message)
    {
        // A message the game's log wrapped in its level tags is written as one line under that tag.
        var (tag, body) = Unwrap(message) is { } unwrapped ? unwrapped : (LevelName(level), message);
        if (level >= LogLevel.Error && EngineLoop.Current?.RepeatedErrors.Note(body) is { } counted)
        {
            if (counted.Length > 0)
            {
                WriteLine(tag, counted);
            }
            Notify(level, message);
            return;
        }
        WriteLine(tag, body);
        Notify(level, message);
    }

    /// <summary>Writes the count lines of errors that repeated since their last count (the loop's end).</summary>
    internal static void WriteRepeats(RepeatedErrors repeats)
    {
        foreach (var line in repeats.Drain())
        {
            WriteLine(LevelName(LogLevel.Warning), line);
        }
    }

    private static void WriteLine(string tag, string body)
    {
        var stamps = clock ?? EngineLoop.Current?.RealTime;
        var stamp = stamps is null ? "" : stamps.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        var prefix = $"{stamp}[{tag}] ";
        // Every line gets the stamp, so a multi-line message still reads as one entry when grepped.
        var line = body.Contains('\n', StringComparison.Ordinal)
            ? string.Join(Environment.NewLine, body.Split('\n').Select(l => prefix + l.TrimEnd('\r')))
            : prefix + body;
        lock (Gate)
        {
            foreach (var w in Writers)
            {
                try
                {
                    w.WriteLine(line);
                    w.Flush();
                }
                catch (IOException)
                {
                    // A full disk or a closed console must not take the game down with it.
                }
                catch (ObjectDisposedException)
                {
                }
            }
        }
    }

    private static void Notify(LogLevel level, string message)
    {
        try
        {
            Logged?.Invoke(level, message);
        }
        catch (Exception)
        {
            // Listeners are diagnostics; one that throws must not turn a log call into a failure.
        }
    }

    /// <summary>The tag and body of a message of the form "[TAG]body[/TAG]" (the closing tag on a line of its own or not); null for any other.</summary>
    internal static (string Tag, string Body)? Unwrap(string message)
    {
        if (message.Length < 2 || message[0] != '[')
        {
            return null;
        }
        var close = message.IndexOf(']', StringComparison.Ordinal);
        if (close < 2 || close > 8 || message.AsSpan(1, close - 1).ContainsAnyExceptInRange('A', 'Z'))
        {
            return null;
        }
        var tag = message[1..close];
        var end = "[/" + tag + "]";
        if (!message.EndsWith(end, StringComparison.Ordinal) || message.Length < close + 1 + end.Length)
        {
            return null;
        }
        return (tag, message[(close + 1)..^end.Length].TrimEnd('\r', '\n'));
    }
}
