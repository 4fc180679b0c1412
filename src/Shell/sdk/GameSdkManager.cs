/*
 * Requests and results take separate paths: the Sdk methods pass a request to TorviSDK.instance,
 * and the handlers that InitSDK stores on TorviSDKBase take the answers, so InitSDK comes before
 * other SDK calls. OnInitCb fills the channel fields of GameContext, runs the callback given to
 * InitSDK and then sets up crash reports. Results meant for scripts go through CallLuaSdkManager,
 * which writes a Lua statement as text and runs it in the state cached in S. Logout and account
 * switch lead to a new login instead, and several other handlers end in the log.
 */
using System.ComponentModel;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Lua;
using Torvi;

namespace Game.Logic;

/// <summary>
/// What the shell and the scripts use instead of the bridge: starts the SDK, turns its results into calls
/// of the Lua object SdkManager.Instance, applies the publisher's sub-channel switch and sets up crash reports.
/// </summary>
[Description("Static calls into the SDK bridge; results arrive later on the main thread at SdkManager.Instance (OnSDKLoginSuccess, OnSDKLoginFailed, OnSDKPayResult ...), never as return values.")]
public static partial class GameSdkManager
{
    /// <summary>
    /// Created on first read and then kept in S, so later reads get the same record.
    /// </summary>
    public static AssetReportData m_AssetReportData => S.assetReportData ??= new AssetReportData();

    /// <summary>
    /// The order is a contract with the scripts: OnLoginCb passes these values by position, so
    /// moving a key shifts the arguments of OnSDKLoginSuccess.
    /// </summary>
    private static readonly string[] sourceArray = new[] { "uID", "username", "token", "timestamp", "extension", "unionUID" };

    public static void InitSDK(Action callback)
    {
        var ctx = S.ctx = GameContext.GetInstance();
        ctx.loadingPage?.Show(T.TI18N("IDS_CSHARP_INIT_SDK"));
        // Stored before Init is called, because OnInitCb picks it up from S when the answer
        // arrives.
        S.sdkCallback = callback;
        // The handlers are set before Init, so its answer finds them in place; each assignment
        // replaces the handler set before, so running InitSDK again does not double the calls.
        TorviSDKBase.onInitCb = OnInitCb;
        TorviSDKBase.onLoginCb = OnLoginCb;
        TorviSDKBase.onLogoutCb = onLogoutCb;
        TorviSDKBase.onPayCb = OnPayCb;
        TorviSDKBase.onSwitchAccount = OnSwitchCb;
        TorviSDKBase.onExtendedFunctionInterface = OnExtendedFunctionInterface;
        TorviSDK.instance.ShowLog();
        TorviSDK.instance.Init();
    }

    public static bool HasSDK() => true;

    public static void SdkLogin() => TorviSDK.instance.Login();

    public static void SdkLogout() => TorviSDK.instance.Logout();

    public static void SdkSwitchAccount() => TorviSDK.instance.SwitchAccount();

    public static void SdkPay(string jsonStr) => TorviSDK.instance.Pay(jsonStr);

    public static void SdkReport(string jsonStr) => TorviSDK.instance.ExtEventFunc(jsonStr);

    public static void SdkExit() => TorviSDK.instance.ExitSDK();

    /// <summary>
    /// The result comes later through the OnExtendedFunctionInterface overload with code, result
    /// and data. With DesktopTorvi, a reply whose Answer is false brings no result at all, so
    /// callers must not wait for one without end.
    /// </summary>
    public static void SdkExtendedFunction(int code, string json) => TorviSDK.instance.ExtendedFunctionInterface(code, json);

    /// <summary>
    /// Unlike the extended function itself, this query answers at once. DesktopTorvi returns the
    /// listed support text, else "1" when the code has its own entry under "extended", else "0"; a
    /// "*" entry there does not count as support.
    /// </summary>
    public static string? SdkExtendedSupport(int code, string json) => TorviSDK.instance.ExtendedFunctionSupport(code, json);

    /// <summary>
    /// A call whose first argument is a string binds here and has no effect; the overload with an
    /// int code is the one that reaches the SDK.
    /// </summary>
    public static void SdkExtendedFunction(string method, string json)
    {
    }

    /// <summary>
    /// The device string, OAID, IMEI, Android id and UID getters all return this one identifier, so
    /// comparing them tells nothing.
    /// </summary>
    public static string SdkGetDeviceStr() => SystemInfo.DeviceUniqueIdentifier;

    public static string SdkGetOaid() => SystemInfo.DeviceUniqueIdentifier;

    public static string SdkGetImei() => SystemInfo.DeviceUniqueIdentifier;

    public static string SdkGetAndroidId() => SystemInfo.DeviceUniqueIdentifier;

    /// <summary>
    /// Identifies the device, not the player: the account's uID comes with the login message in
    /// OnLoginCb.
    /// </summary>
    public static string SdkGetUID() => SystemInfo.DeviceUniqueIdentifier;

    public static string SdkGetPackageName() => CSVersion.GamePackageName;

    public static string SdkGetApkName() => CSVersion.GameNameTxt;

    public static string SdkGetCurrChannel() => CSVersion.ChannelId;

    /// <summary>
    /// Reads the CSVersion value; the switch in OnInitCb writes context.subChannelId instead.
    /// </summary>
    public static string SdkGetSubChannel() => CSVersion.SubChannelId;

    /// <summary>
    /// The graphics device number as text, not a network address.
    /// </summary>
    public static string SdkGetMac() => SystemInfo.GraphicsDeviceId.ToString(CultureInfo.InvariantCulture);

    public static string SdkGetApkVer() => Application.Version;

    public static string SdkGetDeviceName() => SystemInfo.DeviceName;

    public static int SdkGetScreenHeight() => Screen.Height;

    public static string SdkGetSdkVer() => "0";

    public static string SdkGetOsVer() => "";

    public static string SdkGetNetwork() => "";

    public static string SdkGetRHParams() => "";

    public static string SdkGetChannelADParams() => "";

    public static string SdkGetADParams() => "";

    public static string SdkGetChannelDealer() => "";

    public static int SdkGetNotchHeigh() => 0;

    public static int SdkGetStatusBarHeight() => 0;

    /// <summary>
    /// Init goes first because CrashReport.Write drops reports while the folder or application id
    /// is unset. A repeated call adds no second set of handlers, since ReportErrors and
    /// EnableExceptionHandler each subscribe once and then return early.
    /// </summary>
    public static void InitCrashReport()
    {
        EngineLog.Info("init crash report");
        CrashReport.Init(ShellSettings.Build.CrashReportAppId, Path.Combine(Application.PersistentDataPath, "crash"));
        CrashReport.ReportErrors();
        CrashReport.EnableExceptionHandler();
    }

    /// <summary>
    /// Reports take the id current when they are written; those written before this call have an
    /// empty user line.
    /// </summary>
    public static void SetCrashReportUserId(string userId) => CrashReport.SetUserId(userId);

    public static void InitHitBug(string uID)
    {
    }

    public static void SetCustomInfo(string key, string value, string name)
    {
    }

    public static void SetAccountConfig(string accountId)
    {
    }

    public static void ReportCustomError(string name, string reason, string stack)
    {
    }

    public static void InitProfiler()
    {
    }

    public static void InitReportAsset(bool isDebug)
    {
    }

    public static void ReportAssetListInfo(string path, string[] physicalPaths)
    {
    }

    public static void ReportAssetInfo(string ab_name, string source_name)
    {
    }

    public static void OnInitCb(bool res, string msg)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "OnSDKInitSuccess res : {0} msg : {1}", res, msg));
        // S.ctx is null when the init answer arrives without a prior InitSDK.
        var context = S.ctx ?? GameContext.GetInstance();
        context.channelId = CSVersion.ChannelId;
        context.subChannelId = CSVersion.SubChannelId;
        if (context.channelId == "109")
        {
            // The publisher sends the real sub-channel of channel 109 as the init message.
            if (int.TryParse(msg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var sub))
            {
                // Below 2 the build's sub-channel stays: "1" changes nothing, while "7" makes
                // subChannelId "7". The number is formatted anew, so "007" also gives "7". Text
                // that is no integer, the empty string included, is logged and keeps the build's
                // value too.
                if (sub >= 2)
                {
                    context.subChannelId = sub.ToString(CultureInfo.InvariantCulture);
                    EngineLog.Info("切换新子渠道号 " + context.subChannelId);
                }
            }
            else
            {
                EngineLog.Error("子渠道号不是数字: " + msg);
            }
        }
        context.devChannelId = CSVersion.DevChannelId;
        // Runs after the channel fields are set, so the code it starts can read them. The callback
        // stays in S, so another init answer would run it again.
        S.sdkCallback?.Invoke();
        InitCrashReport();
    }

    public static void OnLoginCb(bool res, string msg)
    {
        // The message is left out of the log on success because it carries the account's token.
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "OnLoginResult Code : {0} Msg : {1} ", res, res ? "" : msg));
        if (!res)
        {
            CallLuaSdkManager("OnSDKLoginFailed", [msg]);
            return;
        }
        var account = JsonNode.Parse(msg) as JsonObject ?? throw new FormatException("login message is not a JSON object");
        // A missing key throws before Lua is called, so scripts do not get a shortened argument
        // list; a key that is present with a JSON null passes as empty text.
        var args = sourceArray.Select(key => account.TryGetPropertyValue(key, out var v) ? AsText(v) : throw new FormatException($"login message lacks \"{key}\""))
            .ToArray();
        CallLuaSdkManager("OnSDKLoginSuccess", args);
    }

    /// <summary>
    /// Scripts get no logout call from here; what they see next is the result of the new login.
    /// DesktopTorvi forgets its account on logout, so a login it generates then has a fresh id.
    /// </summary>
    public static void onLogoutCb()
    {
        EngineLog.Info("onLogoutCb");
        SdkLogin();
    }

    public static void OnSwitchCb()
    {
        EngineLog.Info("OnSwitchCb");
        SdkLogin();
    }

    /// <summary>
    /// Logs the pay result and hands it to the scripts as SdkManager.Instance:OnSDKPayResult(code, msg) when
    /// they define that method; scripts written before pay results reached Lua are left alone.
    /// </summary>
    public static void OnPayCb(int code, string msg)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "OnPayResult Code{0} Msg{1} ", code, msg));
        // A state that is still null is looked up again on the next call; once found, it is kept
        // in S.
        var luaContext = S.luaContext ??= GameContext.GetInstance().LuaState;
        // The lookup only tests that the method exists. Its reference is released at once, since
        // the call below finds the method again by name. Without a Lua state the result ends here,
        // after the log line.
        if (luaContext?.GetFunction("SdkManager.Instance.OnSDKPayResult") is { } handler)
        {
            handler.Dispose();
            CallLuaSdkManager("OnSDKPayResult", [code.ToString(CultureInfo.InvariantCulture), msg]);
        }
    }

    /// <summary>
    /// Lua receives all three values as strings. "False" counts as true in a Lua condition, so
    /// scripts have to compare the text.
    /// </summary>
    public static void OnExtendedFunctionInterface(int code, bool result, string data)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "OnExtendedFunctionInterface Code{0} Result{1} Data{2}", code, result, data));
        CallLuaSdkManager("OnExtendedFunctionInterface", [code.ToString(CultureInfo.InvariantCulture), result ? "True" : "False", data]);
    }

    public static void OnGetSdkServiceData(int code, string msg)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "OnGetSdkServiceData Code : {0} Msg : {1} ", code, msg));
        CallLuaSdkManager("OnGetSdkServiceData", [code.ToString(CultureInfo.InvariantCulture), msg]);
    }

    public static void OnAgreementCb(string str1, string str2, string str3)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "OnAgreementCb str1 : {0} str2 : {1} str3 : {2}", str1, str2, str3));
        CallLuaSdkManager("OnAgreementCb", [str1, str2, str3]);
    }

    /// <summary>
    /// This handler and those down to OnExitCb stop at the log; scripts are not told of these
    /// results.
    /// </summary>
    public static void OnPushCb(string msg) => EngineLog.Info("OnPushTap : " + msg);

    public static void OnGetPushTapList(bool result, string msg) =>
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "OnGetPushTapList result : {0} msg : {1} ", result, msg));

    public static void OnSetPushTagCb(bool res) => EngineLog.Info("OnSetPushTagCb : " + (res ? "True" : "False"));

    public static void OnSetPushTagListCb(bool res) => EngineLog.Info("OnSetPushTagListCb : " + (res ? "True" : "False"));

    public static void OnRealNameCb(int age) => EngineLog.Info("OnRealNameResult : " + age.ToString(CultureInfo.InvariantCulture));

    public static void OnQueryAgeResult(int age) => EngineLog.Info("OnQueryAgeResult : " + age.ToString(CultureInfo.InvariantCulture));

    public static void OnProductQueryResult(string list) => EngineLog.Info("OnProductQueryResult : " + list);

    public static void OnStateRequestResult(string result) => EngineLog.Info("OnStateRequestResult : " + result);

    public static void OnExitCb() => EngineLog.Info("OnExitCb");

    /// <summary>
    /// This overload only logs; the one with code, result and data forwards to Lua.
    /// </summary>
    public static void OnExtendedFunctionInterface(string msg) => EngineLog.Info("OnExtendedFunctionInterface Msg : " + msg);

    /// <summary>Calls SdkManager.Instance:func('a','b',...) in the Lua state; before the state exists the call is logged and dropped.</summary>
    public static void CallLuaSdkManager(string func, string[] args)
    {
        var luaContext = S.luaContext ??= GameContext.GetInstance().LuaState;
        EngineLog.Info("CallLuaSdkManager " + func);
        if (luaContext is null)
        {
            EngineLog.Warning("CallLuaSdkManager " + func + ": Lua 还没有启动，调用已丢弃");
            return;
        }
        // The arguments travel inside the source text, so their quoting in BuildLuaCall is what
        // keeps a message from breaking the statement.
        luaContext.DoString(BuildLuaCall(func, args), "LuaState.cs");
    }

    /// <summary>
    /// For "OnSDKPayResult" with "0" and "it's" this gives
    /// SdkManager.Instance:OnSDKPayResult('0','it\'s'); an empty array gives an empty pair of
    /// brackets. The func text goes in unescaped, so it must be a plain Lua method name.
    /// </summary>
    internal static string BuildLuaCall(string func, string[] args)
    {
        var sb = new StringBuilder("SdkManager.Instance:").Append(func).Append('(');
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            AppendLuaString(sb, args[i]);
        }
        return sb.Append(')').ToString();
    }

    /// <summary>A single-quoted Lua literal that reads back as exactly <paramref name="text"/>.</summary>
    private static void AppendLuaString(StringBuilder sb, string? text)
    {
        sb.Append('\'');
        // Null is written as an empty literal, so the argument keeps its place and the ones after
        // it do not shift.
        foreach (var c in text ?? "")
        {
            switch (c)
            {
                case '\'':
                    sb.Append("\\'");
                    break;
                // The backslash needs its own escape, or Lua would read it together with the next
                // character: a\n typed as text would come back as a line break.
                case '\\':
                    sb.Append("\\\\");
                    break;
                // A raw line break inside a quoted Lua literal is a syntax error, so both
                // line-break characters are written as escapes.
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                // A tab, code 9, becomes \009 and code 127 becomes \127. Characters above that
                // range pass through unchanged.
                case < ' ' or '\x7f':
                    // Decimal escapes take three digits so a following digit is not swallowed.
                    sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        sb.Append('\'');
    }

    /// <summary>
    /// Strings lose their JSON quotes and escapes; other values keep their JSON form, so a
    /// timestamp of 1700 becomes "1700" and an object becomes its JSON text.
    /// </summary>
    private static string AsText(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public string appid = "42";
        internal Action? sdkCallback;
        internal GameContext? ctx;
        /// <summary>
        /// Null until a call finds a running Lua state; from then on this reference is used without
        /// asking GameContext again.
        /// </summary>
        internal LuaState? luaContext;
        internal AssetReportData? assetReportData;
    }
}
