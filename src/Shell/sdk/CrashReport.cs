using System.Globalization;
using System.Text;
using Engine;

namespace Game.Logic;

/// <summary>
/// The crash-report client of the desktop: unhandled exceptions, and error lines once the report level
/// is errors, become report files in "crash" under the data folder, tagged with the application id.
/// </summary>
public static class CrashReport
{
    /// <summary>A storm of errors must not fill the disk: one run writes at most this many reports.</summary>
    public const int MaxReports = 50;

    private static readonly object Gate = new();
    private static string? appId;
    private static string? folder;
    private static string? userId;
    private static bool reportErrors;
    private static bool handlerOn;
    private static int written;

    public static string? Folder => folder;

    public static void Init(string applicationId, string crashFolder)
    {
        lock (Gate)
        {
            appId = applicationId;
            folder = crashFolder;
        }
    }

    public static void SetUserId(string id)
    {
        lock (Gate)
        {
            userId = id;
        }
    }

    /// <summary>From now on every error line of the engine log is reported too.</summary>
    public static void ReportErrors()
    {
        lock (Gate)
        {
            if (reportErrors)
            {
                return;
            }
            reportErrors = true;
        }
        EngineLog.Logged += OnLogged;
    }

    public static void EnableExceptionHandler()
    {
        lock (Gate)
        {
            if (handlerOn)
            {
                return;
            }
            handlerOn = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Write("unhandled exception", e.ExceptionObject?.ToString() ?? "");
        TaskScheduler.UnobservedTaskException += (_, e) => Write("unobserved task exception", e.Exception.ToString());
    }

    private static void OnLogged(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            Write("error", message);
        }
    }

    /// <summary>Writes one report; a crash reporter that fails must not crash the player itself.</summary>
    public static string? Write(string kind, string details)
    {
        string path;
        string text;
        lock (Gate)
        {
            if (folder is null || appId is null || written >= MaxReports)
            {
                return null;
            }
            written++;
            var now = ShellClock.Now;
            path = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "crash_{0:yyyyMMdd_HHmmss}_{1}_{2:D3}.txt", now, Environment.ProcessId, written));
            var sb = new StringBuilder();
            sb.Append("app: ").Append(appId).Append('\n');
            sb.Append("user: ").Append(userId ?? "").Append('\n');
            sb.Append("time: ").Append(now.ToString("O", CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("kind: ").Append(kind).Append('\n');
            sb.Append('\n').Append(details).Append('\n');
            text = sb.ToString();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            appId = null;
            folder = null;
            userId = null;
            written = 0;
        }
    }
}
