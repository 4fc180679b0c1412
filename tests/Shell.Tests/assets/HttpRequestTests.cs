using Engine;
using Game.Logic;
using Microsoft.Extensions.Time.Testing;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public sealed class HttpRequestTests
{
    [Fact]
    public async Task Stalled_download_counts_as_a_failed_attempt_then_prompts()
    {
        await using var f = await HttpFixture.StartAsync("""{ "default": { "reply": "ok", "delayMs": 20000 } }""");
        var fake = new FakeTimeProvider();
        HttpRequest.WatchdogTime = fake;
        using var log = ShellFixture.CaptureLog();
        var errors = new List<string>();
        var info = new RequestInfo { path = f.Server.BaseUrl + "/activate.php", tryCount = 2, alertTxt = "检查版本信息失败", failCallback = errors.Add };
        new HttpRequest(info).Download();
        // The clock may move once the server has seen the request; advancing earlier could miss
        // the watchdog for this attempt.
        Assert.True(f.RunUntil(() => f.Server.Requests.Count == 1));
        // One millisecond short of the limit must do nothing; the single millisecond added below
        // reaches 15000 and fails the attempt.
        fake.Advance(TimeSpan.FromMilliseconds(14999));
        f.Startup.Frames(3);
        Assert.False(f.Context.AlertWindow.IsShown);
        fake.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(f.RunUntil(() => f.Context.AlertWindow.IsShown));
        // The stalled request has been dropped from the info by the time the prompt shows.
        Assert.Null(info.www);

        f.Context.AlertWindow.OnSubmitButClick();
        Assert.True(f.RunUntil(() => f.Server.Requests.Count == 2), string.Join("\n", log.Lines.Select(l => l.message)));
        fake.Advance(TimeSpan.FromMilliseconds(15000));
        // This was the second of two tries, so the stall goes to the failure callback instead of
        // another prompt.
        Assert.True(f.RunUntil(() => errors.Count == 1), string.Join("\n", log.Lines.Select(l => l.message)));
        Assert.Contains("no progress for 15000 ms", errors[0]);
    }

    [Fact]
    public async Task Success_calls_back_with_the_request_and_failure_adds_the_path()
    {
        await using var f = await HttpFixture.StartAsync();
        string? text = null;
        string? error = null;
        new HttpRequest(new RequestInfo { path = f.Server.BaseUrl + "/activate.php", succeCallback = (www, _) => text = www.Text }).Download();
        var missing = f.Server.BaseUrl + "/missing";
        new HttpRequest(new RequestInfo { path = missing, failCallback = e => error = e }).Download();
        Assert.True(f.RunUntil(() => text is not null && error is not null));
        Assert.Equal("ok", text);
        // This class appends the path on a new line after the status text.
        Assert.Equal("HTTP/1.1 404 Not Found\n path = " + missing, error);
    }
}
