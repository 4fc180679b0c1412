using System.Diagnostics;
using Engine;

namespace Game.Logic;

/// <summary>
/// The desktop's device services: the clipboard of the window backend, and a restart that quits through the
/// normal quit sequence and then starts the player again, either as a fresh run inside the player's host or
/// as a new process with the arguments it was given.
/// </summary>
public sealed class DesktopPlatformFeature : BasePlatformFeature
{
    private readonly Action<ProcessStartInfo>? relaunch;
    private readonly Action? restartInPlace;

    /// <param name="relaunch">Starts the new process; null (tests, hosted runs) makes a restart a plain quit.</param>
    public DesktopPlatformFeature(Action<ProcessStartInfo>? relaunch = null)
    {
        this.relaunch = relaunch;
    }

    /// <param name="restartInPlace">Asks the host to start a fresh run in this process once this one has quit.</param>
    public DesktopPlatformFeature(Action restartInPlace)
    {
        this.restartInPlace = restartInPlace;
    }

    public static void StartProcess(ProcessStartInfo info) => Process.Start(info)?.Dispose();

    public override void SetClipboardText(string text)
    {
        if (EngineLoop.Current is { } loop)
        {
            loop.Platform.Clipboard.SetText(text);
        }
    }

    public override string GetClipboardText() => EngineLoop.Current?.Platform.Clipboard.GetText() ?? "";

    public override void RestartApp()
    {
        EngineLog.Info("开始重启应用...");
        if (restartInPlace is not null)
        {
            restartInPlace();
            Application.Quit();
            return;
        }
        if (relaunch is null)
        {
            EngineLog.Warning("使用Application.Quit作为最后备用方案");
            Application.Quit();
            return;
        }
        try
        {
            relaunch(RelaunchInfo(Environment.ProcessPath ?? "", Environment.GetCommandLineArgs()));
            EngineLog.Info("已启动新进程");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            EngineLog.Error("重启应用失败: " + e.Message);
            EngineLog.Error("堆栈信息: " + e.StackTrace);
            EngineLog.Warning("使用Application.Quit作为最后备用方案");
        }
        Application.Quit();
    }

    /// <summary>The same program with the same arguments: through the dotnet host when the player runs as a dll.</summary>
    internal static ProcessStartInfo RelaunchInfo(string processPath, string[] commandLine)
    {
        var info = new ProcessStartInfo(processPath) { UseShellExecute = false };
        var hosted = Path.GetFileNameWithoutExtension(processPath) == "dotnet";
        // The first command-line entry is the program itself; under the dotnet host it is the dll to run.
        foreach (var arg in hosted ? commandLine : commandLine.Skip(1))
        {
            info.ArgumentList.Add(arg);
        }
        return info;
    }
}
