/*
 * Fills the context and ServerContext with start-up settings from two sources: the packaged JSON
 * text and the string dictionary of the version server. ReadBaseSetting finds the text, parses it
 * with any development overrides and passes it to ConvertLocalBaseSetting.
 * ConvertPhpBaseSettingDict writes several of the same fields, such as the CDN roots and isDebug,
 * so the later call wins. Both call ServerContext.SetMixPaths once the roots are assigned. When
 * reading the settings throws, InitContext ends in ShowMisconfigured, which puts the reason on the
 * start page.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Logic;

public sealed partial class GameContext
{
    /// <summary>Set when base_setting.json was rejected; the startup stops at the settings.</summary>
    internal string? misconfiguration;

    public string? Misconfiguration => misconfiguration;

    internal int requestTimeout = BaseSetting.DefaultRequestTimeout;

    /// <summary>Seconds one attempt of a script-facing request may take ("request_timeout" in base_setting.json).</summary>
    public int RequestTimeout
    {
        get => requestTimeout;
        set => requestTimeout = Math.Max(1, value);
    }

    /// <summary>Reads the packaged base_setting.json; throws <see cref="BaseSettingException"/> when it is unusable.</summary>
    public void ReadBaseSetting()
    {
        // A published app ships the file, written from its app file; a build from source derives it from the app file itself.
        var text = Resources.LoadText("base_setting") ?? AppSettings.File?.ToBaseSettingJson();
        if (text is null)
        {
            EngineLog.Error("启动游戏找不到base_setting.json文件");
            return;
        }
        var setting = new BaseSetting(text);
        if (DevOverrides.Current is { Any: true } overrides)
        {
            // Parsed a second time because the overrides are applied to the raw text and need the
            // debug flag from the first parse. The packaged text must therefore parse on its own.
            setting = new BaseSetting(overrides.Apply(text, setting.IsDebug));
        }
        ConvertLocalBaseSetting(setting);
    }

    public void ConvertLocalBaseSetting(BaseSetting setting)
    {
        isDebug = setting.IsDebug;
        WebGLUtils.Log(string.Format(CultureInfo.InvariantCulture, "ConvertLocalBaseSetting,isDebug[{0}]", isDebug));
        apkVersion = setting.ApkVersion;
        resVersion = setting.ResVersion;
        checkApk = setting.CheckApk;
        checkApkPath = setting.CheckApkPath;
        urlOfLanguage = setting.UrlOfLanguage;
        requestTimeout = setting.RequestTimeout;
        SingletonStringPool.Capacity = setting.StringPoolSize;
        MobileVerify.NoCheckHttpTime = setting.NoCheckHttpTime;
        MobileVerify.BuildLocal();
        ServerContext.DownloadApkPath = setting.DownloadApkPath;
        ServerContext.CdnPathPkg1 = setting.CdnPathPkg1;
        ServerContext.CdnPathPkg2 = setting.CdnPathPkg2;
        ServerContext.KelvoCdnPathPkg1 = setting.KelvoCdnPathPkg1;
        ServerContext.KelvoCdnPathPkg2 = setting.KelvoCdnPathPkg2;
        ServerContext.PlatformFolder = setting.PlatformFolder;
        if (isDebug)
        {
            EngineLog.Info("Local check_apk_path:" + checkApkPath + "\ncdn_path:" + ServerContext.CdnPathPkg1);
        }
        ServerContext.SetMixPaths();
    }

    /// <summary>
    /// Applies the version server's settings in a fixed order. An error stops the rest and is logged;
    /// what was applied before it stays, and the caller goes on.
    /// </summary>
    public void ConvertPhpBaseSettingDict(Dictionary<string, string>? dict)
    {
        if (dict is null)
        {
            return;
        }
        try
        {
            // Keys are read one by one: with pkgCdn2 missing, the new DownloadApkPath and
            // CdnPathPkg1 are kept, while the remaining roots, versions and language settings keep
            // their old values and SetMixPaths is not reached.
            ServerContext.DownloadApkPath = Required(dict, "apkUrl");
            ServerContext.CdnPathPkg1 = Required(dict, "pkgCdn1");
            ServerContext.CdnPathPkg2 = Required(dict, "pkgCdn2");
            ServerContext.KelvoCdnPathPkg1 = Required(dict, "pkgExpCdn1");
            ServerContext.KelvoCdnPathPkg2 = Required(dict, "pkgExpCdn2");
            // The three versions are optional as a group: resVer decides, and once it is there
            // dataVer and rawVer must be too. Without it the remote versions stay as they are, and
            // if all are 0 UpdateAssetPackagesVersion asks the CDN.
            if (dict.TryGetValue("resVer", out var value))
            {
                remoteResVersion = long.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                remoteDataVersion = long.Parse(Required(dict, "dataVer"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                remoteRawVersion = long.Parse(Required(dict, "rawVer"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                WebGLUtils.Log(string.Format(CultureInfo.InvariantCulture, "php设置版本号: {0} {1} {2}", remoteResVersion, remoteDataVersion, remoteRawVersion));
            }
            MobileVerify.Build(dict);
            ServerContext.SetMixPaths();
            ServerContext.Parse(dict);
            if (dict.TryGetValue("debug", out var debug))
            {
                // Accepts true or false in any letter case; a value such as 1 throws
                // FormatException, and the language keys below are skipped.
                isDebug = bool.Parse(debug);
            }
            if (dict.TryGetValue("langDefault", out var langDefault))
            {
                defaultLanguage = langDefault;
            }
            if (dict.TryGetValue("langUrl", out var langUrl))
            {
                urlOfLanguage = langUrl;
            }
            if (dict.TryGetValue("langVer", out var langVer))
            {
                versionsLanguageDic = JsonNode.Parse(langVer);
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or OverflowException or System.Text.Json.JsonException)
        {
            Log.Error("ConvertPhpBaseSetting出错了:" + e.Message);
        }
    }

    /// <summary>
    /// The exception type is one that the filter in ConvertPhpBaseSettingDict catches, so a missing
    /// key ends up in the log by name. An empty value counts as present.
    /// </summary>
    private static string Required(Dictionary<string, string> dict, string key) =>
        dict.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"the key \"{key}\" is missing");

    /// <summary>The client cannot start as built: the loading page says so instead of staying blank.</summary>
    private void ShowMisconfigured(string reason)
    {
        // Stored before the scene lookups, so the reason is kept even when the page or its label
        // is not found.
        misconfiguration = reason;
        // Activate lifted the frame pacing for the start-up steps; the chain ends here, so pacing
        // returns.
        Screen.Unpaced = false;
        var panel = baseCanvas?.Transform.Find("StartPage")?.SceneObject;
        if (panel is null)
        {
            return;
        }
        panel.SetActive(true);
        var label = panel.Transform.Find("Main/Message")?.SceneObject.GetComponent<Engine.UI.Text>();
        if (label is not null)
        {
            if (!Localization.HasTable)
            {
                // InitContext fails before its InitLocalization call, so the table may not be
                // loaded yet. No callback is passed because no step follows.
                Localization.Initialize(CSVersion.Locale, null);
            }
            label.Content = T.TI18N("IDS_CSHARP_CLIENT_MISCONFIGURED") + "\n" + reason;
        }
    }
}
