using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>Server-side locations: the version server's URLs and the remote package roots derived from the CDN roots.</summary>
[Description("The base settings and the version server's settings; GetSetting returns \"\" for an unknown key; read on the main thread after the version check.")]
public static partial class ServerContext
{
    public static void Initialize() => kelvoFlag = Preferences.GetString(kelvoKey, "");

    /// <summary>
    /// Only the exact text "1" selects the flavour; "true" or " 1" does not.
    /// </summary>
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
            _ => "/" + (PlatformFolder ?? Utils.GetPlatform()),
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
        // A copy, so later changes to the caller's dictionary do not show in GetSetting. It
        // replaces the previous reply as a whole, whereas the URL properties below keep their old
        // value when their key is absent.
        S.Settings = new Dictionary<string, string>(dict);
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
            // Stored as received; like the other three URLs here, it gets no platform suffix.
            RegisterPath = register;
        }
        if (dict.TryGetValue("login", out var login))
        {
            LoginPath = login;
        }
    }

    /// <summary>A key of the version server's settings reply, for the game's scripts; "" when it was not sent.</summary>
    public static string GetSetting(string key) => S.Settings.TryGetValue(key, out var value) ? value : "";

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public string kelvoKey = "last_isfirst";
        public string kelvoFlag = "";
        public string? RemotePath;
        public string? ServerListPath;
        public string? RegisterPath;
        public string? LoginPath;
        public string? DownloadApkPath;
        public string? CdnPathPkg1;
        public string? CdnPathPkg2;
        public string? KelvoCdnPathPkg1;
        public string? KelvoCdnPathPkg2;
        /// <summary>The desktop folder under the CDN roots named by the base settings; null: the platform's own ("pc", "mac").</summary>
        public string? PlatformFolder;
        public string? RemotePkgCdn1;
        public string? RemotePkgCdn2;
        internal Dictionary<string, string> Settings = [];
    }
}
