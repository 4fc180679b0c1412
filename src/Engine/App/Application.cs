using System.ComponentModel;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>The running application: platform, identity, folders, reachability, focus and quit.</summary>
[Description("Static, main thread. Quit ends the game after the current frame (the quit sequence runs `__G__OnApplicationQuit`); Platform is the emulated platform, RealPlatform the machine's.")]
public static partial class Application
{
    /// <summary>Raised at the start of the quit sequence, before behaviours get their quit notice.</summary>
    public static event Action? Quitting
    {
        add => S.quitting += value;
        remove => S.quitting -= value;
    }

    public static RuntimePlatform RealPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Always false in the player; there is no editor.</summary>
    public static bool IsEditor => false;

    public static bool IsPlaying => EngineLoop.Current is { IsRunning: true };

    public static string Identifier => S.options.Identifier;

    public static string Version => S.options.Version;

    public static string ProductName => S.options.ProductName;

    public static string DataPath => S.options.AppPath;

    public static NetworkReachability InternetReachability =>
        S.options.Network ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    /// <summary>Asks the loop to end after this frame; behaviours get their quit notice first.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (EngineLoop.Current is { } loop)
        {
            ExitCode = exitCode;
            loop.RequestQuit();
        }
    }

    internal static void Configure(EngineOptions value)
    {
        S.options = value;
        Platform = value.Platform ?? RealPlatform;
        PersistentDataPath = Normalize(value.PersistentDataPath
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), value.Identifier));
        StreamingAssetsPath = Normalize(value.StreamingAssetsPath ?? Path.Combine(value.AppPath, "StreamingAssets"));
        ResourcesPath = Normalize(value.ResourcesPath ?? Path.Combine(value.AppPath, "Resources"));
        Directory.CreateDirectory(PersistentDataPath);
    }

    internal static void RaiseQuitting()
    {
        IsQuitting = true;
        try
        {
            S.quitting?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "quitting handler");
        }
    }

    // Game code joins these with "/" and compares them as text, so they use forward slashes and no trailing slash.
    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        /// <summary>The platform the game sees (the emulated one when given).</summary>
        [StateSetter(SetterAccess.Private)]
        public RuntimePlatform Platform = RealPlatform;

        [StateSetter(SetterAccess.Private)]
        public string PersistentDataPath = "";

        [StateSetter(SetterAccess.Private)]
        public string StreamingAssetsPath = "";

        [StateSetter(SetterAccess.Private)]
        public string ResourcesPath = "";

        [StateSetter(SetterAccess.Internal)]
        public bool IsFocused = true;

        [StateSetter(SetterAccess.Internal)]
        public bool IsPaused;

        [StateSetter(SetterAccess.Private)]
        public bool IsQuitting;

        [StateSetter(SetterAccess.Private)]
        public int ExitCode;

        internal EngineOptions options = new();
        internal Action? quitting;
    }
}
