using Engine;
using Game.Logic;
using HttpClient = Game.Logic.HttpClient;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public sealed class GameHttpRequestTests
{
    [Fact]
    public async Task Third_attempt_of_an_https_url_reaches_the_plain_server()
    {
        await using var f = await HttpFixture.StartAsync();
        var results = new List<string>();
        var info = new GameRequestInfo
        {
            path = f.Server.BaseUrl.Replace("http://", "https://", StringComparison.Ordinal) + "/activate.php?x=1",
            tryCount = 3,
            isHttps = true,
            succeCallback = (r, _) => results.Add("ok " + r.www!.Text),
            failCallback = e => results.Add("fail " + e),
        };
        new GameHttpRequest(info).Download();
        Assert.True(f.RunUntil(() => results.Count > 0));
        Assert.Equal(["ok ok"], results);
        var request = Assert.Single(f.Server.Requests);
        Assert.Equal("?x=1", request.RawQuery);
        Assert.Equal(1, info.tryCount);
    }

    [Fact]
    public async Task One_attempt_fails_straight_to_the_callback_without_an_alert()
    {
        await using var f = await HttpFixture.StartAsync();
        using var closed = new ClosedPort();
        string? error = null;
        new GameHttpRequest(new GameRequestInfo
        {
            path = closed.Url + "/x",
            failCallback = e => error = e,
        }).Download();
        Assert.True(f.RunUntil(() => error is not null));
        Assert.False(f.Context.AlertWindow.IsShown);
    }

    [Fact]
    public async Task Blank_prompt_retries_silently_and_a_prompt_asks_first()
    {
        await using var f = await HttpFixture.StartAsync("""{ "default": { "reply": "error", "status": 503 } }""");
        var errors = new List<string>();
        // A prompt of spaces counts as no prompt: the second attempt follows by itself, giving two
        // requests and one error.
        var silent = new GameRequestInfo { path = f.Server.BaseUrl + "/activate.php", tryCount = 2, alertTxt = "   ", failCallback = errors.Add };
        new GameHttpRequest(silent).Download();
        Assert.True(f.RunUntil(() => errors.Count == 1));
        Assert.Equal(2, f.Server.Requests.Count);
        Assert.Contains("503", errors[0]);
        Assert.False(f.Context.AlertWindow.IsShown);

        var asked = new GameRequestInfo { path = f.Server.BaseUrl + "/activate.php", tryCount = 2, alertTxt = "重试？", failCallback = errors.Add };
        new GameHttpRequest(asked).Download();
        Assert.True(f.RunUntil(() => f.Context.AlertWindow.IsShown));
        // Two requests came from the silent case and one from this one. The retry waits for the
        // button, which brings the total to 4.
        Assert.Equal(3, f.Server.Requests.Count);
        f.Context.AlertWindow.OnSubmitButClick();
        Assert.True(f.RunUntil(() => errors.Count == 2));
        Assert.Equal(4, f.Server.Requests.Count);
    }

    [Fact]
    public async Task Form_is_escaped_on_the_wire_and_a_retried_post_sends_it_again()
    {
        await using var f = await HttpFixture.StartAsync("""{ "default": { "reply": "error" } }""");
        string? echoed = null;
        new HttpClient().SendPostRequest(f.Server.BaseUrl + "/echo", "a=1&b=2 é\n@~", text => echoed = text, null);
        Assert.True(f.RunUntil(() => echoed is not null));
        // The form string is escaped as a whole, so its = and & become %3d and %26 too. Escapes
        // are lower-case UTF-8 hex, and ~ passes through.
        Assert.Equal("a%3d1%26b%3d2%20%c3%a9%0a%40~", echoed);
        Assert.StartsWith("application/x-www-form-urlencoded", f.Server.Requests[0].ContentType);

        string? failure = null;
        new HttpClient().SendPostRequest(f.Server.BaseUrl + "/activate.php", "k=v", null, e => failure = e);
        Assert.True(f.RunUntil(() => failure is not null));
        // Skips the echo request above. The three left are the attempts SendPostRequest makes
        // before failing, and each must carry the same body.
        var posts = f.Server.Requests.Skip(1).ToList();
        Assert.Equal(3, posts.Count);
        Assert.All(posts, p => Assert.Equal(("POST", "k%3dv"), (p.Method, p.BodyText)));
    }

    [Fact]
    public async Task Empty_post_sends_no_body()
    {
        await using var f = await HttpFixture.StartAsync();
        string? text = null;
        // The byte client is used here, so an empty reply arrives as a zero-length array and
        // decodes to an empty string, distinct from the null that means no callback yet.
        new HttpBytesClient().SendPostRequest(f.Server.BaseUrl + "/echo", "", bytes => text = System.Text.Encoding.UTF8.GetString(bytes), null);
        Assert.True(f.RunUntil(() => text is not null));
        Assert.Equal("", text);
        Assert.Empty(f.Server.Requests[0].Body);
    }

    [Fact]
    public async Task Throwing_callbacks_are_logged_and_contained()
    {
        await using var f = await HttpFixture.StartAsync();
        using var log = ShellFixture.CaptureLog();
        var info = new GameRequestInfo { path = f.Server.BaseUrl + "/activate.php", succeCallback = (_, _) => throw new InvalidOperationException("boom") };
        new GameHttpRequest(info).Download();
        Assert.True(f.RunUntil(() => log.Lines.Any(l => l.message.Contains("回调函数succe执行异常:boom", StringComparison.Ordinal))));
        // Runs further frames after the logged exception to show that the frame loop still works.
        f.Startup.Frames(3);
    }

    [Fact]
    public async Task Remote_text_helpers_report_failure_as_null_or_error_text()
    {
        await using var f = await HttpFixture.StartAsync();
        var results = new List<string?>();
        using var port = new ClosedPort();
        var closed = port.Url + "/x";
        f.Context.GetRemoteTxt(f.Server.BaseUrl + "/activate.php", results.Add, 1, "");
        f.Context.GetRemoteTxt(closed, results.Add, 1, "");
        f.Context.GetRemoteTxtWithAlertTxt(closed, results.Add, 1, "");
        Assert.True(f.RunUntil(() => results.Count == 3));
        Assert.Contains("ok", results);
        Assert.Contains(null, results);
        Assert.Contains(results, r => r is not null && r.StartsWith("error:", StringComparison.Ordinal));
    }
}
