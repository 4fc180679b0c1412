using System.Globalization;
using Engine;
using R3;

namespace Game.Logic;

/// <summary>
/// Asks the version server about this client and applies its settings, or on a bare acknowledgement takes
/// the installed package versions; then fires its end events. Unreachable after three attempts: quit alert.
/// </summary>
public sealed class CheckRemotApkProcessor
{
    private readonly GameContext ctx;
    private readonly string apkTmpPath;
    private Action? endEvent;
    private string checkPath;

    public CheckRemotApkProcessor()
    {
        ctx = GameContext.GetInstance();
        checkPath = ctx.checkApkPath + "/activate.php";
        apkTmpPath = PathContext.TmpPath + "/pvnh.apk";
    }

    public string ApkTmpPath => apkTmpPath;

    public void AddEndEvent(Action action) => endEvent += action;

    public void Fire() => endEvent?.Invoke();

    public void Deal()
    {
        var platform = Application.Platform;
        var mobileOrWeb = platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer or RuntimePlatform.WebGLPlayer;
        if (!mobileOrWeb || !ctx.checkApk || !MobileVerify.CheckHttp)
        {
            Fire();
            return;
        }
        var key = platform == RuntimePlatform.IPhonePlayer ? "IDS_CSHARP_READ_GAME_VERSION" : "IDS_CSHARP_CHECK_GAME_VERSION";
        ctx.loadingPage?.Show(T.TI18N(key));
        CheckActive();
    }

    public void CheckActive()
    {
        if (ctx.root is { ActiveInHierarchy: true })
        {
            Check();
            return;
        }
        Observable.Timer(TimeSpan.FromMilliseconds(20)).Subscribe(_ => CheckActive());
    }

    public void Check()
    {
        checkPath = ctx.checkApkPath + "/activate.php";
        WebGLUtils.LogFormat("准备下载php文件,路径{0}", checkPath);
        var url = BuildUrl(checkPath, ctx.channelId, ctx.subChannelId, ServerContext.IsKelvo(), ShellClock.Random.Next(0, 1000));
        Log.Debug("check_apk_path, url = " + url);
        var info = new RequestInfo
        {
            path = url,
            succeCallback = DoCheck,
            failCallback = CheckFailCallback,
            alertTxt = "检查版本信息失败，可能是网络不稳定，是否重试？",
            tryCount = 3,
            isHttps = true,
        };
        new HttpRequest(info).Download();
    }

    /// <summary>The query goes out as formatted, unencoded, with "$" before appBundleId: the server reads it that way.</summary>
    internal static string BuildUrl(string checkPath, string channelId, string subChannelId, bool kelvo, int random) =>
        string.Format(CultureInfo.InvariantCulture, "{0}?platformChannleId={1}&channleGroupId={2}&gameName={3}&csversion={4}&isKelvo={5}&random={6}$appBundleId={7}",
            checkPath, channelId, subChannelId, CSVersion.GameName, CSVersion.Version, kelvo ? "True" : "False", random, CSVersion.GamePackageName);

    public void DoCheck(WebRequest request, string args)
    {
        var text = request.Text ?? "";
        Log.Debug("======version_str=====" + text);
        request.Dispose();
        if (text is "ok" or "false")
        {
            ctx.remoteResVersion = ctx.GetInstalledPackageVersion("GameArt");
            ctx.remoteDataVersion = ctx.GetInstalledPackageVersion("GameData");
            ctx.remoteRawVersion = ctx.GetInstalledPackageVersion("GameRaw");
            Fire();
            return;
        }
        ctx.ConvertPhpBaseSettingDict(ParseReply(text));
        Fire();
    }

    /// <summary>
    /// "key::value" entries joined by "####"; a later key replaces an earlier one and a value keeps only
    /// its text before a further "::". A part without "::" (an empty reply, a trailing "####") is skipped
    /// with a warning so that one bad entry does not hold the startup on the loading page.
    /// </summary>
    internal static Dictionary<string, string> ParseReply(string text)
    {
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in text.Split("####"))
        {
            var pieces = part.Split("::");
            if (pieces.Length < 2)
            {
                Log.Warn("版本信息中没有\"::\"的部分已跳过: [" + part + "]");
                continue;
            }
            dict[pieces[0]] = pieces[1];
        }
        return dict;
    }

    public void CheckFailCallback(string msg)
    {
        ctx.AlertWindow.Hide();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "检查APK版本失败[{0}],Message[{1}]", checkPath, msg));
        var text = T.TI18N("IDS_CSHARP_CHECK_CLIENT_FAILED");
        ctx.loadingPage?.Show(text);
        ctx.AlertWindow.OnSumbitClickEvent = WebGLUtils.ExitApplication;
        ctx.AlertWindow.SetTipsTxt(text);
        ctx.AlertWindow.Explain("IDS_CSHARP_CHECK_CLIENT_FAILED", msg);
        ctx.AlertWindow.Show();
    }

    public string UrlEncode(string str) => str;
}
