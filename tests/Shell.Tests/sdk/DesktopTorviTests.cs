/*
 * Calls DesktopTorvi the way a game would and reads its answers from the send callback passed to
 * its constructor. That callback stores each message with its frame delay in the sent list, so no
 * engine or waiting is needed. The settings JSON decides each reply, and an operation it leaves
 * out gets a default one. xunit creates a new instance of the class for each test, so the list
 * starts empty.
 */
using System.Text.Json.Nodes;
using Torvi;

namespace Shell.Tests.sdk;

public sealed class DesktopTorviTests
{
    private static readonly System.Text.Json.JsonSerializerOptions Unescaped = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<(int Frames, string Message)> sent = [];

    /// <summary>
    /// The seeded Random and the fixed clock make generated accounts repeatable, and the clock's
    /// value is what the login timestamp must show.
    /// </summary>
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
        // The login data is JSON inside JSON: Msg is a string that has to be parsed a second time.
        // Filtering by Id leaves out whatever SwitchAccount sends itself.
        var logins = sent.Where(s => JsonNode.Parse(s.Message)!["Id"]!.GetValue<int>() == TorviProtoCode.loginCode)
            .Select(s => JsonNode.Parse(JsonNode.Parse(s.Message)!["Msg"]!.GetValue<string>())!.AsObject()).ToList();
        Assert.Equal(3, logins.Count);
        foreach (var key in new[] { "uID", "username", "token", "timestamp", "extension", "unionUID" })
        {
            Assert.NotNull(logins[0][key]);
        }
        Assert.Equal(1_700_000_000L, logins[0]["timestamp"]!.GetValue<long>());
        // The account is kept between logins and replaced only after SwitchAccount, so logins 0
        // and 1 share a uID and login 2 has another.
        Assert.Equal(logins[0]["uID"]!.ToJsonString(), logins[1]["uID"]!.ToJsonString());
        Assert.NotEqual(logins[0]["uID"]!.ToJsonString(), logins[2]["uID"]!.ToJsonString());
        // Even with default settings a reply is due at least one frame later, so callers never get
        // it within their own call.
        Assert.All(sent, s => Assert.True(s.Frames >= 1));
    }

    [Fact]
    public void Configured_failures_raw_messages_and_silence_are_sent_as_configured()
    {
        // Covers the forms a reply can take: code and msg, raw text sent as it stands, "answer":
        // false for no reply, and extended replies keyed by function code.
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
        // Five calls give four messages, because Logout is told to stay silent. An extended reply
        // carries the function code in Code and its result as the text "false".
        Assert.Equal(
            [
                (4, """{"Id":1000,"Code":0,"Msg":"3"}"""),
                (4, """{"Id":1001,"Code":0,"Msg":"cancelled"}"""),
                (4, "not json"),
                (4, """{"Id":1006,"Code":2010,"Result":"false","Data":"18"}"""),
            ],
            sent);
        // Support follows from the settings: 2010 has an entry there and 3001 has none.
        Assert.Equal("1", sdk.ExtendedFunctionSupport(2010, ""));
        Assert.Equal("0", sdk.ExtendedFunctionSupport(3001, ""));
    }

    [Fact]
    public void A_list_of_replies_is_played_call_by_call_and_its_last_reply_repeats()
    {
        // The empty object is a valid reply that means the default, here a successful login. The
        // "*" entry serves any extended code without one of its own.
        var sdk = Create("""
            {
              "login": [ { "code": 0, "msg": "网络超时" }, {} ],
              "pay": [ { "code": 0, "msg": "cancelled" } ],
              "extended": { "*": [ { "data": "first" }, { "result": false, "data": "then" } ] }
            }
            """);
        sdk.Login();
        sdk.Pay("{}");
        sdk.Login();
        sdk.Login();
        sdk.Pay("{}");
        sdk.ExtendedFunctionInterface(2010, "{}");
        sdk.ExtendedFunctionInterface(3001, "{}");
        sdk.ExtendedFunctionInterface(2010, "{}");
        // The indexes below follow the call order: 0 is the failed login, 1 and 4 the payments, 2
        // and 3 the later logins, and 5 to 7 the extended calls.
        var messages = sent.Select(m => JsonNode.Parse(m.Message)!.AsObject()).ToList();
        // Parsing and writing it again makes the check independent of how the message escaped the
        // characters.
        Assert.Equal("""{"Id":1001,"Code":0,"Msg":"网络超时"}""", JsonNode.Parse(sent[0].Message)!.ToJsonString(Unescaped));
        Assert.Equal("""{"Id":1005,"Code":0,"Msg":"cancelled"}""", sent[1].Message);
        // The second login succeeds with a generated account, and so does the third, with the same one.
        Assert.All(messages.Skip(2).Take(2), m => Assert.Equal(TorviRtnCode.initSucc, m["Code"]!.GetValue<int>()));
        var accounts = messages.Skip(2).Take(2).Select(m => JsonNode.Parse(m["Msg"]!.GetValue<string>())!["uID"]!.ToJsonString()).ToList();
        Assert.Equal(accounts[0], accounts[1]);
        Assert.Equal(sent[1].Message, sent[4].Message);
        // Each code plays the list on its own: 3001's first call gets the first reply after 2010 took it.
        Assert.Equal(["first", "first", "then"], messages.Skip(5).Select(m => m["Data"]!.GetValue<string>()));
        // A reply without "result" counts as true, so only the second one in the list gives
        // "false".
        Assert.Equal(["true", "true", "false"], messages.Skip(5).Select(m => m["Result"]!.GetValue<string>()));
    }

    /// <summary>
    /// Replies in a list are numbered from 1 in the messages, so the text after {} is reply 2. The
    /// delays -1 and 100000000 are valid integers and fail the range check, while 1e8, though equal
    /// to the latter, already fails the conversion to Int32.
    /// </summary>
    [Theory]
    [InlineData("a number", """{ "init": 5 }""", "a reply is an object or a list of objects, not a number (at $.init)")]
    [InlineData("null", """{ "login": null }""", "not null (at $.login)")]
    [InlineData("an empty list", """{ "login": [] }""", "an empty list of replies: give at least one (at $.login)")]
    [InlineData("a text in the list", """{ "login": [ {}, "ok" ] }""", "reply 2 of the list is a text, not an object (at $.login)")]
    [InlineData("a bad field in a listed reply", """{ "pay": [ { "code": "one" } ] }""", "\"code\" of a reply: The JSON value could not be converted to System.Int32. (at $.pay)")]
    [InlineData("an extended code's null", """{ "extended": { "2010": null } }""", "not null (at $.extended.2010)")]
    [InlineData("not JSON", """{ "login": [ {} """, "are not valid: ")]
    [InlineData("a negative delay", """{ "delayFrames": -1 }""", "\"delayFrames\" must be a whole number of frames from 1 to 3600, not -1")]
    [InlineData("a delay of a hundred million frames", """{ "delayFrames": 100000000 }""", "\"delayFrames\" must be a whole number of frames from 1 to 3600, not 100000000")]
    [InlineData("a delay written 1e8", """{ "delayFrames": 1e8 }""", "could not be converted to System.Int32. Path: $.delayFrames")]
    public void Bad_settings_file_is_a_clear_error(string form, string json, string expected)
    {
        var e = Assert.Throws<TorviMessageException>(() => DesktopSdkSettings.Parse(json, "sdk_desktop.json"));
        // The form label appears only in the failure text, next to the actual message, to tell
        // which row broke.
        Assert.True(e.Message.Contains("sdk_desktop.json", StringComparison.Ordinal) && e.Message.Contains(expected, StringComparison.Ordinal), $"{form}: {e.Message}");
    }
}
