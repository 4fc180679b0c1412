using System.Globalization;
using System.Text;
using Engine;

namespace Game.Logic;

/// <summary>
/// The crash-report client of the desktop: unhandled exceptions, and error lines once the report level
/// is errors, become report files in "crash" under the data folder, tagged with the application id.
/// </summary>
public static partial class CrashReport
{
    /// <summary>A storm of errors must not fill the disk: one run writes at most this many reports.</summary>
    public const int MaxReports = 50;

    public static string? Folder => S.folder;

    public static void Init(string applicationId, string crashFolder)
    {
        var s = S;
        lock (s.Gate)
        {
            s.appId = applicationId;
            s.folder = crashFolder;
        }
    }

    public static void SetUserId(string id)
    {
        var s = S;
        lock (s.Gate)
        {
            s.userId = id;
        }
    }

    /// <summary>From now on, until the run ends, every error line of the engine log is reported too.</summary>
    public static void ReportErrors()
    {
        var s = S;
        lock (s.Gate)
        {
            if (s.reportErrors)
            {
                return;
            }
            s.reportErrors = true;
        }
        EngineLog.Logged += s.OnLogged;
    }

    public static void EnableExceptionHandler()
    {
        var s = S;
        lock (s.Gate)
        {
            if (s.handlerOn)
            {
                return;
            }
            s.handlerOn = true;
        }
        AppDomain.CurrentDomain.UnhandledException += s.OnUnhandled;
        TaskScheduler.UnobservedTaskException += s.OnUnobserved;
    }

    /// <summary>Writes one report; a crash reporter that fails must not crash the player itself.</summary>
    public static string? Write(string kind, string details) => S.Write(kind, details);

    /// <summary>The run's report settings; the run's end takes its log and exception handlers away again.</summary>
    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State : IDisposable
    {
        internal readonly Lock Gate = new();
        internal string? appId;
        internal string? folder;
        internal string? userId;
        internal bool reportErrors;
        internal bool handlerOn;
        internal int written;

        public void OnLogged(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                Write("error", message);
            }
        }

        public void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) => Write("unhandled exception", e.ExceptionObject?.ToString() ?? "");

        public void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => Write("unobserved task exception", e.Exception.ToString());

        public string? Write(string kind, string details)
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
                // Reports also come from the finalizer thread (unobserved task exceptions), which can run while no
                // engine loop does, at a run's start or end: then the machine's clock names the report.
                var now = EngineLoop.Current is null ? DateTimeOffset.UtcNow : ShellClock.Now;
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
                Engine.AtomicFile.WriteAllText(path, text);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        public void Dispose()
        {
            EngineLog.Logged -= OnLogged;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
    }
}
