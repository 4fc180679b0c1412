/*
 * Tests the version server over real HTTP: which configured answer a game and channel get, slow
 * replies, swapping settings while it runs, the echo path and the errors for bad settings. Each
 * test starts its own server from settings parsed in memory, so no files are needed and the
 * recorded requests belong to that test alone.
 */
using System.Net;
using DevServer.Version;

namespace DevServer.Tests.Version;

public sealed class VersionServerTests
{
    /// <summary>
    /// Keys are game/channel, with * standing for any value on its side; "default" answers when no
    /// key fits. Each entry uses a different reply kind, so the body shows which one was chosen.
    /// </summary>
    private const string SettingsJson = """
        {
          "default": { "reply": "ok" },
          "clients": {
            "pvnh/109": { "reply": "settings", "settings": { "apkUrl": "http://a/apk", "resVer": "7", "dataVer": "8" } },
            "pvnh/*": { "reply": "false" },
            "*/5": { "reply": "empty" },
            "other/1": { "reply": "error", "status": 503 },
            "other/2": { "reply": "raw", "body": "garbage####x" }
          }
        }
        """;

    [Theory]
    [InlineData("exact game and channel", "pvnh", "109", 200, "apkUrl::http://a/apk####resVer::7####dataVer::8")]
    [InlineData("game, any channel", "pvnh", "3", 200, "false")]
    [InlineData("channel, any game", "x", "5", 200, "")]
    [InlineData("nothing matches", "x", "9", 200, "ok")]
    [InlineData("error status", "other", "1", 503, "")]
    [InlineData("raw body", "other", "2", 200, "garbage####x")]
    public async Task Answers_by_game_and_channel(string name, string game, string channel, int status, string body)
    {
        _ = name;
        await using var server = await VersionServer.StartAsync(VersionSettings.Parse(SettingsJson, "test"));
        using var client = new HttpClient();
        // The client's own query shape, "$" separator included, must still be read by game and channel.
        var url = $"{server.BaseUrl}/activate.php?platformChannleId={channel}&channleGroupId=1&gameName={game}&csversion=1.0.6&isKelvo=False&random=5$appBundleId=com.x";
        using var response = await client.GetAsync(url);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        var record = Assert.Single(server.Requests);
        // "$" does not separate parameters, so everything after "random=" up to the end of the
        // query is one value.
        Assert.Equal("5$appBundleId=com.x", record.Query("random"));
    }

    [Fact]
    public async Task Slow_reply_waits_and_settings_can_be_swapped()
    {
        // The reply takes 300 ms and the client gives up after 100, so the first request must time
        // out, which HttpClient reports as a TaskCanceledException.
        await using var server = await VersionServer.StartAsync(VersionSettings.Parse("""{ "default": { "reply": "ok", "delayMs": 300 } }""", "test"));
        using var client = new HttpClient { Timeout = TimeSpan.FromMilliseconds(100) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => client.GetStringAsync(server.BaseUrl + "/activate.php"));
        // Replaces the settings on the running server. The next request must see them without a
        // restart, and as they have no delay it fits within the same 100 ms.
        server.Settings = VersionSettings.Parse("""{ "default": { "reply": "false" } }""", "test");
        Assert.Equal("false", await client.GetStringAsync(server.BaseUrl + "/activate.php"));
    }

    [Fact]
    public async Task Echo_returns_the_raw_body_and_unknown_paths_are_404()
    {
        await using var server = await VersionServer.StartAsync(new VersionSettings());
        using var client = new HttpClient();
        // In this body %3d stands for "=" and %26 for "&". A server that decoded the form would
        // send back a=1&b, so equality proves the bytes were left alone.
        using var content = new StringContent("a%3d1%26b", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await client.PostAsync(server.BaseUrl + "/echo", content);
        Assert.Equal("a%3d1%26b", await response.Content.ReadAsStringAsync());
        // StringContent adds a charset to the type, hence the comparison by prefix.
        Assert.StartsWith("application/x-www-form-urlencoded", server.Requests[0].ContentType);
        using var missing = await client.GetAsync(server.BaseUrl + "/nothing");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Theory]
    [InlineData("not JSON", "{", "is not valid")]
    [InlineData("unknown reply kind", """{ "clients": { "a/b": { "reply": "maybe" } } }""", "\"a/b\": unknown reply kind \"maybe\"")]
    public void Bad_settings_file_is_rejected_with_a_clear_error(string name, string json, string message)
    {
        _ = name;
        // No f.json exists: the text is passed in directly, and the name is there to be quoted in
        // the message. For a bad entry the message must also give its key and the unknown word.
        var e = Assert.Throws<VersionSettingsException>(() => VersionSettings.Parse(json, "f.json"));
        Assert.Contains("'f.json'", e.Message);
        Assert.Contains(message, e.Message);
    }
}
