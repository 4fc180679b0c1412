/*
 * Checks how a raw SDK message is turned into one of the static TorviSDKBase callbacks. The
 * constructor points the callbacks at this instance's list, each writing a line with its own
 * prefix, and Dispatch is then called directly. A good message must leave exactly one line; an
 * unusable one must raise and leave none.
 */
using Game.Logic;
using Torvi;

namespace Shell.Tests.sdk;

[Collection(Collections.Runtime)]
public sealed class TorviMessageTests : IDisposable
{
    private readonly ShellRuntime runtime = new();
    private readonly List<string> calls = [];

    public TorviMessageTests()
    {
        TorviSDKBase.onInitCb = (ok, msg) => calls.Add($"init {ok} {msg}");
        TorviSDKBase.onLoginCb = (ok, msg) => calls.Add($"login {ok} {msg}");
        TorviSDKBase.onLogoutCb = () => calls.Add("logout");
        TorviSDKBase.onSwitchAccount = () => calls.Add("switch");
        TorviSDKBase.onPayCb = (code, msg) => calls.Add($"pay {code} {msg}");
        TorviSDKBase.onExtendedFunctionInterface = (code, result, data) => calls.Add($"ext {code} {result} {data}");
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Id picks the callback and decides where its values come from. Init and login turn Code into
    /// a boolean, while pay passes it on as it is, here 7. For 1006 the code and data are read from
    /// Code and Data; for other extended messages, such as 1042, Id itself is the code and Msg the
    /// data.
    /// </summary>
    [Theory]
    [InlineData("init success", """{"Id":1000,"Code":1,"Msg":"ok"}""", "init True ok")]
    [InlineData("init failure", """{"Id":1000,"Code":0,"Msg":"no"}""", "init False no")]
    [InlineData("login success", """{"Id":1001,"Code":1,"Msg":"{}"}""", "login True {}")]
    [InlineData("logout", """{"Id":1002}""", "logout")]
    [InlineData("switch account", """{"Id":1003}""", "switch")]
    [InlineData("pay keeps its code", """{"Id":1005,"Code":7,"Msg":"m"}""", "pay 7 m")]
    [InlineData("1006 reads Result in either case", """{"Id":1006,"Code":2010,"Result":"True","Data":"{}"}""", "ext 2010 True {}")]
    [InlineData("other Id is the code, Result exactly true", """{"Id":1042,"Result":"true","Msg":"x"}""", "ext 1042 True x")]
    [InlineData("other Id, Result True in capitals is false", """{"Id":1042,"Result":"True","Msg":"x"}""", "ext 1042 False x")]
    [InlineData("real-name age", """{"Id":2010,"Result":"false","Msg":"18"}""", "ext 2010 False 18")]
    [InlineData("auth result goes the extended path", """{"Id":1004,"Result":"true","Msg":"a"}""", "ext 1004 True a")]
    public void Dispatches_by_id(string name, string message, string call)
    {
        _ = name;
        TorviMessage.Dispatch(message);
        // Comparing the whole list also catches a message that reaches a second callback.
        Assert.Equal([call], calls);
    }

    /// <summary>
    /// The cases range from text that does not parse to valid JSON with one field missing or
    /// unusable. Throws accepts only the exact exception type, so a parser's own exception escaping
    /// from Dispatch would fail the test.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "hello")]
    [InlineData("JSON array", "[1]")]
    [InlineData("no Id", """{"Code":1}""")]
    [InlineData("Id not a number", """{"Id":"x"}""")]
    [InlineData("init without Msg", """{"Id":1000,"Code":1}""")]
    [InlineData("1006 with a Result that is no boolean", """{"Id":1006,"Code":1,"Result":"maybe","Data":""}""")]
    public void Unusable_message_raises_before_any_callback(string name, string message)
    {
        _ = name;
        Assert.Throws<TorviMessageException>(() => TorviMessage.Dispatch(message));
        Assert.Empty(calls);
    }
}
