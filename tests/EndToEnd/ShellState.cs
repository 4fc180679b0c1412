using Engine;
using Game.Asset;
using Game.Logic;
using Torvi;

namespace EndToEnd;

/// <summary>What every in-process player session shares: one reset of the shell's statics, one reading of the log.</summary>
public static class ShellState
{
    /// <summary>Puts every process-wide piece of the shell back as a fresh process has it, so sessions never see each other.</summary>
    public static void Reset()
    {
        GameContext.ResetForTests();
        LuaHostManager.ResetForTests();
        Loom.ResetForTests();
        ServerContext.ResetForTests();
        MobileVerify.ResetForTests();
        Localization.ResetForTests();
        TorviSDK.ResetForTests();
        GameSdkManager.ResetForTests();
        CrashReport.ResetForTests();
        ShellSettings.ResetForTests();
        AssetPackageManager.ResetForTests();
        AssetPackageManager.BuiltinRootOverride = null;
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

    /// <summary>The step-timing names in the order they were logged ("~~N.name 耗时：…").</summary>
    public static IReadOnlyList<string> TimingSteps(IEnumerable<string> lines) => lines
        .Where(l => l.StartsWith("~~", StringComparison.Ordinal) && l.Contains(" 耗时：", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf('.') + 1)..l.IndexOf(" 耗时：", StringComparison.Ordinal)])
        .ToArray();
}
