/*
 * Answers browser-host calls with desktop means: log calls go to EngineLog, file calls to the
 * disk, screen and touch queries to the engine, while video, keyboard capture and start reporting
 * do nothing. The class holds no state of its own, so its methods need no order of calls. OpenUrl
 * turns the failures it expects into log lines and ReadFileAsync into a callback, whereas
 * ReadFileSync and ReadByteSync let theirs reach the caller.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Game.Logic;

/// <summary>
/// What a browser or mini-game build implements against its host; here the engine's ordinary facilities.
/// Its log calls are the shell's general log entry points.
/// </summary>
[Description("Browser-build helpers; on the desktop they report what a browser would and do nothing else.")]
public static class WebGLUtils
{
    public static bool banFileSystem => false;

    public static bool useMiniGameVideo => false;

    public static void Log(string msg) => EngineLog.Info(msg);

    public static void LogColor(string msg) => EngineLog.Info(msg);

    public static void LogError(string msg) => EngineLog.Error(msg);

    public static void LogFormat(string msg, params object?[] args) => EngineLog.Info(string.Format(CultureInfo.InvariantCulture, msg, args));

    public static void LogColorFormat(string msg, params object?[] args) => EngineLog.Info(string.Format(CultureInfo.InvariantCulture, msg, args));

    public static void LogErrorFormat(string msg, params object?[] args) => EngineLog.Error(string.Format(CultureInfo.InvariantCulture, msg, args));

    /// <summary>Opens web and mail links only: the text comes from scripts and servers, and must not start programs or open files.</summary>
    public static void OpenUrl(string path)
    {
        if (!Uri.TryCreate(path, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            EngineLog.Error("OpenUrl: only http, https and mailto links are opened: " + path);
            return;
        }
        try
        {
            // The shell picks the program registered for the link. Start may return null when no
            // new process was started, and Dispose releases only the handle, not the opened
            // program.
            Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            EngineLog.Error("OpenUrl failed: " + e.Message);
        }
    }

    public static void ExitApplication() => Application.Quit();

    public static void RestartApplication() => Application.Quit();

    public static void CaptureAllKeyboardInput(bool flag)
    {
    }

    public static void ReportGameStart()
    {
    }

    public static void PlayVideo(string url, int x, int y, int width, int height, bool loop, Action? onPlay)
    {
    }

    public static void DeleteVideo()
    {
    }

    public static bool IsCloudTest() => false;

    public static bool IsFileExist(string path) => File.Exists(path);

    public static void WriteFile(string path, string content)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare file name has an empty directory part, so there is nothing to create;
        // CreateDirectory accepts a folder that already exists.
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        Engine.AtomicFile.WriteAllText(path, content);
    }

    /// <summary>
    /// The read happens inside the call: one of the two callbacks has run by the time this returns,
    /// on the caller's thread.
    /// </summary>
    public static void ReadFileAsync(string path, Action<string> successCallback, Action<string> failCallback)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failCallback(e.Message);
            return;
        }
        // Called outside the try, so an IOException thrown by the callback itself is not mistaken
        // for a failed read and failCallback does not run as well.
        successCallback(text);
    }

    public static string ReadFileSync(string path) => File.ReadAllText(path);

    public static byte[] ReadByteSync(string path) => File.ReadAllBytes(path);

    public static void GetScreenSize(out int width, out int height)
    {
        width = Screen.Width;
        height = Screen.Height;
    }

    public static int GetMenuButtonBoundingClientRect() => 0;

    /// <summary>From y = min(safe bottom, 20) up to the safe area's top edge, across the whole screen width.</summary>
    public static Rect GateSafeRect()
    {
        var safe = Screen.SafeArea;
        // With a safe area from 44 to 1000, y is 20 and the height 980; with one from 0 to 1000, y
        // stays 0 and the height is 1000.
        var y = Math.Min(safe.Y, 20f);
        return new Rect(0, y, Screen.Width, safe.YMax - y);
    }

    public static void SetFrameRate(int frame) => Screen.TargetFrameRate = frame;

    public static string GetWebSubPlatform() => "";

    public static string GetWebPlatformName() => "h5";

    public static int GetDeviceGrade() => GetDeviceGrade(SystemInfo.SystemMemorySize);

    /// <summary>
    /// Both limits belong to grade 2: 6143 gives 1, 6144 and 8191 give 2, and 8192 gives 3.
    /// </summary>
    internal static int GetDeviceGrade(int memoryMb) => memoryMb > 8191 ? 3 : memoryMb < 6144 ? 1 : 2;

    public static int GetTouchCount() => Input.TouchCount;

    public static Touch GetTouch(int index) => Input.GetTouch(index);
}
