using System.Globalization;
using System.Text.Json.Nodes;

namespace Torvi;

/// <summary>
/// The publisher SDK on the desktop: each call is answered, a few frames later, by the JSON message a
/// real SDK would send to "Platform". What it answers comes from <see cref="DesktopSdkSettings"/>, each call
/// taking the next of its replies; a login without a configured message gets a generated account, a switch
/// of account a new one.
/// </summary>
public sealed class DesktopTorvi : ITorvi
{
    private readonly DesktopSdkSettings settings;
    private readonly Action<int, string> send;
    private readonly Random random;
    private readonly Func<long> unixSeconds;
    private readonly Dictionary<string, int> calls = [];
    private string? accountId;

    /// <param name="send">Delivers a message to the bridge after the given number of frames.</param>
    /// <param name="unixSeconds">The clock the login timestamp is read from.</param>
    public DesktopTorvi(DesktopSdkSettings settings, Action<int, string> send, Random random, Func<long> unixSeconds)
    {
        this.settings = settings;
        this.send = send;
        this.random = random;
        this.unixSeconds = unixSeconds;
    }

    public void ShowLog()
    {
    }

    public void Init() => Answer(Next("init", settings.Init), TorviProtoCode.initCode);

    public void Login()
    {
        var reply = Next("login", settings.Login);
        if (reply.Msg is null && reply.Raw is null && reply.Code == TorviRtnCode.initSucc)
        {
            accountId ??= NewAccountId();
            Answer(reply, TorviProtoCode.loginCode, AccountJson(accountId));
            return;
        }
        Answer(reply, TorviProtoCode.loginCode);
    }

    public void Logout()
    {
        accountId = null;
        Answer(Next("logout", settings.Logout), TorviProtoCode.logoutCode);
    }

    public void SwitchAccount()
    {
        accountId = null;
        Answer(Next("switchAccount", settings.SwitchAccount), TorviProtoCode.switchAccountCode);
    }

    public void Pay(string payParams) => Answer(Next("pay", settings.Pay), TorviProtoCode.payCode);

    public void ExtEventFunc(string json)
    {
    }

    public void ExitSDK()
    {
    }

    public void ExtendedFunctionInterface(int code, string json)
    {
        var key = code.ToString(CultureInfo.InvariantCulture);
        var replies = settings.Extended.GetValueOrDefault(key) ?? settings.Extended.GetValueOrDefault("*");
        var reply = replies is null ? new DesktopSdkReply { Data = "{}" } : Next("extended " + key, replies);
        if (!reply.Answer)
        {
            return;
        }
        if (reply.Raw is not null)
        {
            send(Delay, reply.Raw);
            return;
        }
        send(Delay, new JsonObject
        {
            ["Id"] = TorviProtoCode.extendedFunctionInterfaceCode,
            ["Code"] = code,
            ["Result"] = reply.Result ? "true" : "false",
            ["Data"] = reply.Data ?? "",
        }.ToJsonString());
    }

    public string? ExtendedFunctionSupport(int code, string json)
    {
        var key = code.ToString(CultureInfo.InvariantCulture);
        return settings.Support.TryGetValue(key, out var answer) ? answer : settings.Extended.ContainsKey(key) ? "1" : "0";
    }

    public void OnMsg(string param) => TorviMessage.Dispatch(param);

    private int Delay => Math.Max(1, settings.DelayFrames);

    /// <summary>The reply to this call of the named kind: each call takes the next, the last repeats.</summary>
    private DesktopSdkReply Next(string call, DesktopSdkReplies replies)
    {
        var n = calls.GetValueOrDefault(call);
        calls[call] = n + 1;
        return replies.For(n);
    }

    private void Answer(DesktopSdkReply reply, int id, string? msg = null)
    {
        if (!reply.Answer)
        {
            return;
        }
        if (reply.Raw is not null)
        {
            send(Delay, reply.Raw);
            return;
        }
        var message = new JsonObject { ["Id"] = id };
        if (id is not (TorviProtoCode.logoutCode or TorviProtoCode.switchAccountCode))
        {
            message["Code"] = reply.Code;
            message["Msg"] = msg ?? reply.Msg ?? "";
        }
        send(Delay, message.ToJsonString());
    }

    private string NewAccountId() => (100000000 + random.Next(900000000)).ToString(CultureInfo.InvariantCulture);

    private string AccountJson(string uid)
    {
        var token = new byte[16];
        random.NextBytes(token);
        return new JsonObject
        {
            ["uID"] = uid,
            ["username"] = "desktop_" + uid,
            ["token"] = Convert.ToHexStringLower(token),
            ["timestamp"] = unixSeconds(),
            ["extension"] = "{}",
            ["unionUID"] = "u" + uid,
        }.ToJsonString();
    }
}
