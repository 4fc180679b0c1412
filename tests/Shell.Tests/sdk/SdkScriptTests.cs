/*
 * Drives the SDK bridge from Lua and checks what comes back to the Lua handlers. A test may first
 * write a desktop SDK settings file that chooses the answers, then runs the Manager script, which
 * defines recording handlers and starts InitSDK. Stepping frames lets initialisation and later
 * answers arrive, and Results reads what the handlers recorded. The script host lives on the
 * shell's context, so both are made and disposed together for each case.
 */
using Engine;
using Game.Logic;
using Shell.Tests.lua;
using Torvi;

namespace Shell.Tests.sdk;

/// <summary>The SDK from the game's side: scripts call the manager, results come back to SdkManager.Instance.</summary>
[Collection(Collections.Runtime)]
public sealed class SdkScriptTests : IDisposable
{
    /// <summary>
    /// The handlers are defined before InitSDK is called, so they exist whenever an answer arrives.
    /// Each one joins its chosen fields with '|' into one entry; the login handler keeps only uid,
    /// name and union and leaves out token, ts and ext.
    /// </summary>
    private const string Manager = """
        results = {}
        local function record(...) results[#results + 1] = table.concat({ ... }, '|') end
        SdkManager = { Instance = {
          OnSDKLoginSuccess = function(self, uid, name, token, ts, ext, union) record('login', uid, name, union) end,
          OnSDKLoginFailed = function(self, msg) record('failed', msg) end,
          OnSDKPayResult = function(self, code, msg) record('pay', code, msg) end,
          OnExtendedFunctionInterface = function(self, code, ok, data) record('ext', code, ok, data) end,
        } }
        GameSdkManager.InitSDK(function() inited = true end)
        """;

    private readonly ShellFixture startup = ShellFixture.Create().Step(0.02).Build();
    private readonly ScriptHost host;

    public SdkScriptTests()
    {
        host = new ScriptHost(startup.Context);
    }

    public void Dispose()
    {
        // The host goes first because it was built on the shell's context.
        host.Dispose();
        startup.Dispose();
    }

    /// <summary>
    /// Tests call this before running Manager, so the file is in place when InitSDK starts.
    /// </summary>
    private void DesktopSdk(string json) => File.WriteAllText(Path.Combine(startup.DataDir, DesktopSdkSettings.FileName), json);

    /// <summary>
    /// The joining is done in Lua, where the results table lives, and only the finished string
    /// crosses over. Entries are separated by ';', and an empty table gives an empty string.
    /// </summary>
    private string Results()
    {
        host.Run("joined = table.concat(results, ';')");
        return (string)host["joined"]!;
    }

    [Theory]
    [InlineData("success", "{}", "login|")]
    [InlineData("failure", """{ "login": { "code": 0, "msg": "denied" } }""", "failed|denied")]
    [InlineData("silence", """{ "login": { "answer": false } }""", "")]
    [InlineData("broken message", """{ "login": { "raw": "{\"Id\":1001,\"Code\":1,\"Msg\":\"{{{\"}" } }""", "")]
    public void A_login_from_Lua_ends_at_sdk_manager_instance(string name, string settings, string expected)
    {
        _ = name;
        DesktopSdk(settings);
        using var log = ShellFixture.CaptureLog();
        host.Run(Manager);
        startup.Frames(3);
        Assert.Equal(true, host["inited"]);
        host.Run("GameSdkManager.SdkLogin()");
        startup.Frames(5);
        var results = Results();
        if (expected.StartsWith("login|", StringComparison.Ordinal))
        {
            // The uid is not known beforehand, so it is taken from the result and the other fields
            // are checked against it: uid 5 would need "login|5|desktop_5|u5".
            var parts = results.Split('|');
            Assert.Equal(["login", parts[1], "desktop_" + parts[1], "u" + parts[1]], parts);
        }
        else
        {
            Assert.Equal(expected, results);
        }
        // Silence and a broken message both leave the results empty; the logged error is what
        // tells them apart, and no other case may log one.
        Assert.Equal(name == "broken message", log.Lines.Any(l => l.level == LogLevel.Error));
        startup.Frames(2);
    }

    [Fact]
    public void Pay_getters_and_extended_functions_from_Lua()
    {
        DesktopSdk("""{ "pay": { "code": 1, "msg": "paid 6" }, "extended": { "2010": { "result": true, "data": "18" } } }""");
        host.Run(Manager);
        startup.Frames(3);
        host.Run("""
            GameSdkManager.SdkPay('{"productId":"gem6"}')
            GameSdkManager.SdkExtendedFunction(2010, '{}')
            support = GameSdkManager.SdkExtendedSupport(2010, '') .. GameSdkManager.SdkExtendedSupport(9, '')
            package = GameSdkManager.SdkGetPackageName()
            channel = GameSdkManager.SdkGetCurrChannel()
            sdkver, notch = GameSdkManager.SdkGetSdkVer(), GameSdkManager.SdkGetNotchHeigh()
            """);
        startup.Frames(5);
        Assert.Equal("pay|1|paid 6;ext|2010|True|18", Results());
        // These are two answers joined as text, not the number ten: "1" for 2010, which the
        // settings list, and "0" for 9, which they don't.
        Assert.Equal("10", host["support"]);
        // The SDK version comes back as a string, while the notch height is a Lua integer and so
        // arrives as a long.
        Assert.Equal((CSVersion.GamePackageName, CSVersion.ChannelId, "0", 0L), (host["package"], host["channel"], host["sdkver"], host["notch"]));
    }

    [Fact]
    public void A_result_handler_that_raises_is_logged_with_its_traceback_and_the_frames_go_on()
    {
        host.Run(Manager);
        startup.Frames(3);
        host.Run("""
            function SdkManager.Instance:OnSDKLoginSuccess() error('handler broke') end
            GameSdkManager.SdkLogin()
            """);
        // Capturing after the SdkLogin call is early enough, because the login answer reaches the
        // handler during the frames stepped below.
        using var log = ShellFixture.CaptureLog();
        startup.Frames(5);
        var error = Assert.Single(log.Lines, l => l.level == LogLevel.Error);
        Assert.Contains("handler broke", error.message, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error.message, StringComparison.Ordinal);
        // A second call shows that the bridge still delivers after the error. The replaced login
        // handler records nothing, so the pay entry stands alone.
        host.Run("GameSdkManager.SdkPay('{}')");
        startup.Frames(3);
        Assert.Equal("pay|1|ok", Results());
    }
}
