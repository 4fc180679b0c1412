using System.Text.Json.Nodes;
using Torvi;

namespace Shell.Tests.sdk;

public sealed class DesktopTorviTests
{
    private readonly List<(int Frames, string Message)> sent = [];

    private DesktopTorvi Create(string settingsJson = "{}") =>
        new(DesktopSdkSettings.Parse(settingsJson, "test"), (frames, msg) => sent.Add((frames, msg)), new Random(7), () => 1_700_000_000);

    [Fact]
    public void Login_generates_one_account_until_the_account_is_switched()
    {
        var sdk = Create();
        sdk.Login();
        sdk.Login();
        sdk.SwitchAccount();
        sdk.Login();
        var logins = sent.Where(s => JsonNode.Parse(s.Message)!["Id"]!.GetValue<int>() == TorviProtoCode.loginCode)
            .Select(s => JsonNode.Parse(JsonNode.Parse(s.Message)!["Msg"]!.GetValue<string>())!.AsObject()).ToList();
        Assert.Equal(3, logins.Count);
        foreach (var key in new[] { "uID", "username", "token", "timestamp", "extension", "unionUID" })
        {
            Assert.NotNull(logins[0][key]);
        }
        Assert.Equal(1_700_000_000L, logins[0]["timestamp"]!.GetValue<long>());
        Assert.Equal(logins[0]["uID"]!.ToJsonString(), logins[1]["uID"]!.ToJsonString());
        Assert.NotEqual(logins[0]["uID"]!.ToJsonString(), logins[2]["uID"]!.ToJsonString());
        Assert.All(sent, s => Assert.True(s.Frames >= 1));
    }

    [Fact]
    public void Configured_failures_raw_messages_and_silence_are_sent_as_configured()
    {
        var sdk = Create("""
            {
              "init": { "code": 0, "msg": "3" },
              "login": { "code": 0, "msg": "cancelled" },
              "pay": { "raw": "not json" },
              "logout": { "answer": false },
              "extended": { "2010": { "result": false, "data": "18" } },
              "delayFrames": 4
            }
            """);
        sdk.Init();
        sdk.Login();
        sdk.Pay("{}");
        sdk.Logout();
        sdk.ExtendedFunctionInterface(2010, "{}");
        Assert.Equal(
            [
                (4, """{"Id":1000,"Code":0,"Msg":"3"}"""),
                (4, """{"Id":1001,"Code":0,"Msg":"cancelled"}"""),
                (4, "not json"),
                (4, """{"Id":1006,"Code":2010,"Result":"false","Data":"18"}"""),
            ],
            sent);
        Assert.Equal("1", sdk.ExtendedFunctionSupport(2010, ""));
        Assert.Equal("0", sdk.ExtendedFunctionSupport(3001, ""));
    }

    [Fact]
    public void Bad_settings_file_is_a_clear_error()
    {
        var e = Assert.Throws<TorviMessageException>(() => DesktopSdkSettings.Parse("{ \"init\": 5 }", "sdk_desktop.json"));
        Assert.Contains("sdk_desktop.json", e.Message);
    }
}
