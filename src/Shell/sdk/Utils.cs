/*
 * Passes the bridge's messages on to the engine's log only once ShowLog has raised a flag, and
 * nothing in this class lowers it again. Errors are held back by the same flag as plain messages.
 * The format variants build their text and hand it to the plain ones, which test the flag.
 */
using Engine;
using Game.Logic;

namespace Torvi;

/// <summary>The bridge's own log: silent until the SDK is asked to show its log.</summary>
public static partial class Utils
{
    public static void ShowLog() => _IsLog = true;

    public static void Log(string msg)
    {
        if (_IsLog)
        {
            EngineLog.Info(msg);
        }
    }

    /// <summary>
    /// The text is formatted before the flag is tested, so a malformed format string throws
    /// FormatException even while the log is silent.
    /// </summary>
    public static void LogFat(string format, params object?[] args) => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void Warring(string msg)
    {
        if (_IsLog)
        {
            EngineLog.Warning(msg);
        }
    }

    public static void WarringFat(string format, params object?[] args) => Warring(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void Error(string msg)
    {
        if (_IsLog)
        {
            EngineLog.Error(msg);
        }
    }

    public static void ErrorFat(string format, params object?[] args) => Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public bool _IsLog;
    }
}
