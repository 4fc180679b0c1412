using Engine;
using Formats.Settings;
using Game.Logic;
using Torvi;

namespace Shell.Tests;

/// <summary>
/// A headless engine with the shell's process-wide startup state cleared before and after, and test build
/// settings, so each test starts from a fresh process as far as the shell can tell.
/// </summary>
public sealed class StartupEngine : IDisposable
{
    public static readonly BuildSettings TestSettings = new("0123456789abcdef", "00112233445566778899aabbccddeeff", 32, 7, "crash-app1", "");

    public StartupEngine(EngineOptions? options = null, double step = 0.02)
    {
        ResetShell();
        Engine = new ShellEngine(step, options);
        ShellSettings.Build = TestSettings;
    }

    public ShellEngine Engine { get; }

    public GameContext Context => GameContext.GetInstance();

    public void Frames(int n) => Engine.Frames(n);

    /// <summary>Runs frames until the condition holds; real time passes too, for loopback I/O.</summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }
            Engine.Frames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    public static void ResetShell()
    {
        GameContext.ResetForTests();
        ServerContext.ResetForTests();
        MobileVerify.ResetForTests();
        Localization.ResetForTests();
        TorviSDK.ResetForTests();
        GameSdkManager.ResetForTests();
        CrashReport.ResetForTests();
        ShellSettings.ResetForTests();
        SystemInfo.ResetLanguage();
        PlatformFeature.m_PlatformFeature = null;
        TorviSDKBase.onInitCb = null;
        TorviSDKBase.onLoginCb = null;
        TorviSDKBase.onLogoutCb = null;
        TorviSDKBase.onSwitchAccount = null;
        TorviSDKBase.onPayCb = null;
        TorviSDKBase.onExtendedFunctionInterface = null;
        HttpRequest.WatchdogTime = TimeProvider.System;
    }

    public void Dispose()
    {
        Engine.Dispose();
        ResetShell();
    }
}
