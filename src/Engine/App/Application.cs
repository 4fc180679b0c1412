using System.Net.NetworkInformation;

namespace Engine;

/// <summary>The running application: platform, identity, folders, reachability, focus and quit.</summary>
public static class Application
{
    private static EngineOptions options = new();
    private static string persistentDataPath = "";
    private static string streamingAssetsPath = "";
    private static string resourcesPath = "";

    /// <summary>Raised at the start of the quit sequence, before behaviours get their quit notice.</summary>
    public static event Action? Quitting;

    /// <summary>The platform the game sees (the emulated one when given).</summary>
    public static RuntimePlatform Platform { get; private set; } = RealPlatform;

    public static RuntimePlatform RealPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Always false in the player; there is no editor.</summary>
    public static bool IsEditor => false;

    public static bool IsPlaying => EngineLoop.Current is { IsRunning: true };

    public static string Identifier => options.Identifier;

    public static string Version => options.Version;

    public static string ProductName => options.ProductName;

    public static string DataPath => options.AppPath;

    public static string PersistentDataPath => persistentDataPath;

    public static string StreamingAssetsPath => streamingAssetsPath;

    public static string ResourcesPath => resourcesPath;

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    public static bool IsQuitting { get; private set; }

    public static int ExitCode { get; private set; }

    public static NetworkReachability InternetReachability =>
        options.Network ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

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
        options = value;
        Platform = value.Platform ?? RealPlatform;
        persistentDataPath = Normalize(value.PersistentDataPath
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), value.Identifier));
        streamingAssetsPath = Normalize(value.StreamingAssetsPath ?? Path.Combine(value.AppPath, "StreamingAssets"));
        resourcesPath = Normalize(value.ResourcesPath ?? Path.Combine(value.AppPath, "Resources"));
        Directory.CreateDirectory(persistentDataPath);
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
        ExitCode = 0;
        Quitting = null;
    }

    internal static void RaiseQuitting()
    {
        IsQuitting = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "quitting handler");
        }
    }

    // Game code joins these with "/" and compares them as text, so they use forward slashes and no trailing slash.
    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
