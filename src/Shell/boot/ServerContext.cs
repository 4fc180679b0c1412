using Engine;

namespace Game.Logic;

/// <summary>Server-side locations: the version server's URLs and the remote package roots derived from the CDN roots.</summary>
public static class ServerContext
{
    public static string kelvoKey = "last_isfirst";
    public static string kelvoFlag = "";
    public static string? RemotePath;
    public static string? ServerListPath;
    public static string? RegisterPath;
    public static string? LoginPath;
    public static string? DownloadApkPath;
    public static string? CdnPathPkg1;
    public static string? CdnPathPkg2;
    public static string? KelvoCdnPathPkg1;
    public static string? KelvoCdnPathPkg2;
    public static string? RemotePkgCdn1;
    public static string? RemotePkgCdn2;

    private static Dictionary<string, string> settings = [];

    public static void Initialize() => kelvoFlag = Preferences.GetString(kelvoKey, "");

    public static bool IsKelvo() => kelvoFlag is not null && kelvoFlag == "1";

    public static string GetWebPlatformPath() => "app";

    public static void SetMixPaths()
    {
        var platform = Application.Platform;
        var suffix = platform switch
        {
            RuntimePlatform.IPhonePlayer => "/ios",
            RuntimePlatform.Android => "/android",
            RuntimePlatform.WebGLPlayer => "/web_" + GetWebPlatformPath(),
            _ => "/" + Utils.GetPlatform(),
        };
        RemotePkgCdn1 = CdnPathPkg1 + suffix;
        RemotePkgCdn2 = CdnPathPkg2 + suffix;
        // The flavour roots exist only for the mobile and web builds.
        if (platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android or RuntimePlatform.WebGLPlayer && IsKelvo())
        {
            RemotePkgCdn1 = KelvoCdnPathPkg1 + suffix;
            RemotePkgCdn2 = KelvoCdnPathPkg2 + suffix;
        }
        EngineLog.Info("设置远端路径 RemotePath=" + RemotePath + " " + RemotePkgCdn1);
    }

    /// <summary>
    /// The URL keys of the server's settings. "register" is kept in its own field rather than written over
    /// the server-list URL, which the game code needs as well.
    /// </summary>
    public static void Parse(Dictionary<string, string> dict)
    {
        settings = new Dictionary<string, string>(dict);
        if (dict.TryGetValue("download_apk_path", out var apk))
        {
            DownloadApkPath = apk;
        }
        if (dict.TryGetValue("server_list_path", out var list))
        {
            ServerListPath = list;
        }
        if (dict.TryGetValue("register", out var register))
        {
            RegisterPath = register;
        }
        if (dict.TryGetValue("login", out var login))
        {
            LoginPath = login;
        }
    }

    /// <summary>A key of the version server's settings reply, for the game's scripts; "" when it was not sent.</summary>
    public static string GetSetting(string key) => settings.TryGetValue(key, out var value) ? value : "";

    internal static void ResetForTests()
    {
        settings = [];
        kelvoFlag = "";
        RemotePath = ServerListPath = RegisterPath = LoginPath = DownloadApkPath = null;
        CdnPathPkg1 = CdnPathPkg2 = KelvoCdnPathPkg1 = KelvoCdnPathPkg2 = RemotePkgCdn1 = RemotePkgCdn2 = null;
    }
}
