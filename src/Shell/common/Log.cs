/*
 * Four helpers pair a level with its tag and hand both to Format, which drops the message or
 * passes it to the engine's log. The threshold starts at DEBUG, so all four get through until
 * SetLev raises it.
 */
using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>The shell's levelled log. Note the order: WARN (2) sits below INFO (3), so a threshold of 3 drops warnings.</summary>
[Description("Writes to player.log and the console at the level set by SetLev; callable from any thread.")]
public static partial class Log
{
    public const int DEBUG = 1;
    public const int WARN = 2;
    public const int INFO = 3;
    public const int ERROR = 4;
    /// <summary>
    /// A threshold only, with no helper of its own: SetLev(CLOSE) silences all four, since even
    /// ERROR fails the test (5 &gt; 4).
    /// </summary>
    public const int CLOSE = 5;

    /// <summary>Messages below this level are dropped.</summary>

    public static void SetLev(int lev) => level = lev;

    public static void Debug(string? log) => Format(DEBUG, "DEBUG", log);

    public static void Info(string? log) => Format(INFO, "INFO", log);

    public static void Warn(string? log) => Format(WARN, "WARN", log);

    public static void Error(string? log) => Format(ERROR, "ERROR", log);

    public static void Format(int lev, string tag, string? log)
    {
        // A message at exactly the threshold passes: at 3, INFO and ERROR are written.
        if (level > lev)
        {
            return;
        }
        var text = StringHelper.Merge("[" + tag + "]", log ?? "", "\r\n[/" + tag + "]");
        switch (lev)
        {
            case ERROR:
                EngineLog.Error(text);
                break;
            case WARN:
                EngineLog.Warning(text);
                break;
            // DEBUG and INFO share this channel, so only the tag in the text tells them apart.
            default:
                EngineLog.Info(text);
                break;
        }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public int level = DEBUG;
    }
}
