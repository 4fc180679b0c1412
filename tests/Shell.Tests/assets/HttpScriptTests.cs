using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Shell.Tests.lua;

namespace Shell.Tests.assets;

/// <summary>The script HTTP clients from Lua: a signed request to the dev server, replies to Lua callbacks.</summary>
[Collection(Collections.Runtime)]
public sealed class HttpScriptTests
{
    [Fact]
    public async Task A_signed_request_from_Lua_reaches_the_server_and_its_reply_the_callback()
    {
        await using var f = await HttpFixture.StartAsync();
        using var host = new ScriptHost(f.Context);
        host.Lua.SetGlobal("base", f.Server.BaseUrl);
        host.Run("""
            local client = HttpClient.New()
            local time, account = 1700000000, '玩家 7'
            local sign = client:GetSign('88', time, account)
            local url = base .. '/activate.php?channel=88&time=' .. time .. '&account=' .. client:UrlEncode(account) .. '&sign=' .. sign
            client:SendRequest(url, function(text) reply = text end, function(e) failure = e end)
            """);
        // Waiting for either global lets a failed request end the wait early, and the next
        // assertion then shows its error text.
        Assert.True(f.RunUntil(() => host["reply"] is not null || host["failure"] is not null));
        Assert.Equal(("ok", null), (host["reply"], host["failure"]));
        var query = System.Web.HttpUtility.ParseQueryString(Assert.Single(f.Server.Requests).RawQuery);
        // The signature is the lower-case hex MD5 of channel, time, account and salt joined
        // without separators. It covers the raw account, not the URL-encoded form sent in the
        // query.
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("88" + 1700000000.ToString(CultureInfo.InvariantCulture) + "玩家 7" + ShellFixture.TestSettings.SignSalt)));
        Assert.Equal((expected, "玩家 7"), (query["sign"], query["account"]));
    }

    [Fact]
    public async Task A_failed_request_reaches_the_Lua_failure_callback()
    {
        await using var f = await HttpFixture.StartAsync("""{ "default": { "reply": "error", "status": 503 } }""");
        using var host = new ScriptHost(f.Context);
        host.Lua.SetGlobal("base", f.Server.BaseUrl);
        host.Run("HttpBytesClient.New():SendRequest(base .. '/activate.php', function(b) reply = b end, function(e) failure = e end)");
        // Allows 20 seconds instead of the default 10 for the failure to come through.
        Assert.True(f.RunUntil(() => host["failure"] is not null, 20000));
        Assert.Contains("503", (string)host["failure"]!, StringComparison.Ordinal);
        Assert.Null(host["reply"]);
    }
}
