using System.ComponentModel;
using Engine;
namespace Game.Logic;

/// <summary>Device services that differ by platform; the desktop's by default.</summary>
[Description("Static: the current platform's features (clipboard, package name, restart, IPv6); Use swaps in another implementation; main thread.")]
public static partial class PlatformFeature
{
    private static BasePlatformFeature Feature => m_PlatformFeature ??= new DesktopPlatformFeature();

    /// <summary>The player picks the feature set once at start (the desktop one that can relaunch itself).</summary>
    public static void Use(BasePlatformFeature feature) => m_PlatformFeature = feature;

    public static void SetClipboardText(string text) => Feature.SetClipboardText(text);

    public static string GetClipboardText() => Feature.GetClipboardText();

    public static string GetPackageName() => Feature.GetPackageName();

    public static void RestartApp() => Feature.RestartApp();

    /// <summary>Sockets use IPv4 in this build.</summary>
    public static bool IsIpv6() => false;

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public BasePlatformFeature? m_PlatformFeature;
    }
}
