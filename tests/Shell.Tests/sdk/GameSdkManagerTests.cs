/*
 * Follows SDK messages through GameSdkManager to Lua. A test writes the desktop SDK settings into
 * the shell's data folder, starts InitSDK and runs frames so that delayed replies arrive, or feeds
 * a message straight into TorviSDK.instance.OnMsg. The resulting calls land in a Lua table that
 * LuaCalls reads back. Channel ids, SDK callbacks and the SDK instance are static, hence the
 * shared collection and the restoring in Dispose.
 */
using Engine;
using Engine.Lua;
using Game.Logic;
using Torvi;

namespace Shell.Tests.sdk;

[Collection(Collections.Runtime)]
public sealed class GameSdkManagerTests : IDisposable
{
    private readonly ShellFixture startup = ShellFixture.Create().Step(0.02).Build();
    /// <summary>
    /// Saved before the test body runs, because tests overwrite this static value and Dispose has
    /// to put it back.
    /// </summary>
    private readonly string channel = CSVersion.ChannelId;
    private LuaState? lua;

    /// <summary>
    /// Runs after each test. The Lua state goes last because the shell's context still refers to
    /// it, and it is null in tests that never called Lua().
    /// </summary>
    public void Dispose()
    {
        CSVersion.ChannelId = channel;
        startup.Dispose();
        lua?.Dispose();
    }

    private void DesktopSdk(string json) => File.WriteAllText(Path.Combine(startup.DataDir, DesktopSdkSettings.FileName), json);

    /// <summary>A Lua SdkManager.Instance that records each call as "method|arg|arg".</summary>
    private LuaState Lua()
    {
        lua = new LuaState();
        // The __index function answers for any method name, so new calls are recorded without
        // being declared here. table.concat accepts only strings and numbers, so an argument of
        // another type would raise an error.
        lua.DoString("""
            calls = {}
            SdkManager = { Instance = setmetatable({}, { __index = function(_, name)
              return function(_, ...) calls[#calls + 1] = table.concat({ name, ... }, '|') end
            end }) }
            """);
        startup.Context.luaState = lua;
        return lua;
    }

    private List<string> LuaCalls()
    {
        var table = lua!.DoStringTable("return calls")!;
        var list = new List<string>();
        // Lua lists start at 1. Each entry is wrapped in a table with a field v so that GetText
        // can read it, and the first missing entry yields null and ends the loop.
        for (var i = 1; LuaFields.GetText(lua.DoStringTable($"return {{ v = calls[{i}] }}")!, "v") is { } call; i++)
        {
            list.Add(call);
        }
        table.Dispose();
        return list;
    }

    /// <summary>
    /// Writes the settings before InitSDK, then gives the delayed reply three frames to arrive.
    /// Returns whether the continuation ran. initMsg is pasted into the JSON unescaped, so it must
    /// not contain quotes or backslashes.
    /// </summary>
    private bool InitWith(string initMsg, int code = 1)
    {
        DesktopSdk($$"""{ "init": { "code": {{code}}, "msg": "{{initMsg}}" } }""");
        var continued = false;
        GameSdkManager.InitSDK(() => continued = true);
        startup.Frames(3);
        return continued;
    }

    [Theory]
    [InlineData("109 with a new sub-channel", "109", "3", "3")]
    [InlineData("109 with sub-channel 1 keeps the build's", "109", "1", "1")]
    [InlineData("109 with a message that is no number", "109", "abc", "1")]
    [InlineData("another channel ignores the message", "88", "3", "1")]
    public void Init_sets_the_channels_and_applies_the_109_switch(string name, string buildChannel, string initMsg, string sub)
    {
        _ = name;
        CSVersion.ChannelId = buildChannel;
        using var log = ShellFixture.CaptureLog();
        Assert.True(InitWith(initMsg));
        var ctx = startup.Context;
        Assert.Equal((buildChannel, sub, CSVersion.DevChannelId), (ctx.ChannelId, ctx.SubChannelId, ctx.DevChannelId));
        // An error is expected for "abc" and for no other row: the unreadable message is logged
        // and the build's sub-channel stays.
        Assert.Equal(initMsg == "abc", log.Lines.Any(l => l.level == LogLevel.Error));
    }

    [Fact]
    public void Failed_init_still_continues_and_starts_crash_reports()
    {
        // Code 0 is a failed init, yet the game must go on, and crash reports must be ready by
        // then for Write to return a path.
        Assert.True(InitWith("sdk down", code: 0));
        var report = CrashReport.Write("test", "details");
        Assert.NotNull(report);
        Assert.StartsWith(Path.Combine(startup.DataDir, "crash"), report);
        Assert.Contains("app: crash-app1", File.ReadAllText(report));
    }

    [Fact]
    public void Logout_and_switch_lead_to_a_new_login_whose_account_reaches_Lua()
    {
        Lua();
        InitWith("1");
        GameSdkManager.SdkLogin();
        startup.Frames(3);
        // Injects a logout message by hand. The test makes no second SdkLogin call, so the login
        // that follows has to come from the manager.
        TorviSDK.instance.OnMsg("""{"Id":1002}""");
        startup.Frames(3);
        GameSdkManager.SdkSwitchAccount();
        startup.Frames(6);
        var logins = LuaCalls().Where(c => c.StartsWith("OnSDKLoginSuccess|", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, logins.Count);
        // Seven parts are the method name plus the six account fields; part 1 is the uID, which
        // must differ after the switch.
        Assert.All(logins, l => Assert.Equal(7, l.Split('|').Length));
        Assert.NotEqual(logins[0].Split('|')[1], logins[2].Split('|')[1]);
    }

    [Fact]
    public void Extended_results_and_quoted_texts_reach_Lua_unchanged()
    {
        Lua();
        GameSdkManager.OnExtendedFunctionInterface(2010, true, "18");
        // Quotes, a backslash, a line break and a zero character would be damaged if the text were
        // pasted into Lua source or cut at the zero. The false flag selects OnSDKLoginFailed and
        // is not passed on itself.
        GameSdkManager.OnLoginCb(false, "it's a \\ \"test\"\nline2\0end");
        GameSdkManager.OnGetSdkServiceData(5, "");
        Assert.Equal(["OnExtendedFunctionInterface|2010|True|18", "OnSDKLoginFailed|it's a \\ \"test\"\nline2\0end", "OnGetSdkServiceData|5|"], LuaCalls());
    }

    [Fact]
    public void Login_data_is_not_logged_and_bad_login_messages_make_no_call()
    {
        Lua();
        InitWith("1");
        // Starts after the init, so that the error count below covers only the three login
        // messages.
        using var log = ShellFixture.CaptureLog();
        TorviSDK.instance.OnMsg("""{"Id":1001,"Code":1,"Msg":"{\"uID\":\"7\",\"username\":\"u\",\"token\":\"SECRET\",\"timestamp\":1,\"extension\":\"\",\"unionUID\":\"x\"}"}""");
        TorviSDK.instance.OnMsg("""{"Id":1001,"Code":1,"Msg":"{\"uID\":\"7\"}"}""");
        TorviSDK.instance.OnMsg("""{"Id":1001,"Code":1,"Msg":"not json"}""");
        Assert.DoesNotContain(log.Lines, l => l.message.Contains("SECRET", StringComparison.Ordinal));
        // The token must reach Lua although it may not appear in the log. Only the first message
        // makes a call; the one with missing fields and the one that is not JSON give one error
        // each. The empty extension shows as "||".
        Assert.Equal(["OnSDKLoginSuccess|7|u|SECRET|1||x"], LuaCalls());
        Assert.Equal(2, log.Lines.Count(l => l.level == LogLevel.Error));
    }

    [Theory]
    [InlineData("empty", "")]
    [InlineData("not JSON", "{{{")]
    [InlineData("fields missing", """{"Id":1000}""")]
    public void Unusable_sdk_messages_are_logged_and_call_nothing(string name, string message)
    {
        _ = name;
        var called = false;
        TorviSDKBase.onInitCb = (_, _) => called = true;
        _ = TorviSDK.instance;
        // Set again after the first access to TorviSDK.instance, so that the recording callback is
        // in place even if creating the instance assigns its own.
        TorviSDKBase.onInitCb = (_, _) => called = true;
        using var log = ShellFixture.CaptureLog();
        TorviSDK.instance.OnMsg(message);
        startup.Frames(2);
        Assert.False(called);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Lua_calls_before_the_state_exist_are_dropped()
    {
        using var log = ShellFixture.CaptureLog();
        // Lua() is not called in this test, so there is no state to receive the call, which must
        // end in a warning naming the method and not in an exception.
        GameSdkManager.CallLuaSdkManager("OnAgreementCb", ["a", "b", "c"]);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("OnAgreementCb", StringComparison.Ordinal));
    }
}
