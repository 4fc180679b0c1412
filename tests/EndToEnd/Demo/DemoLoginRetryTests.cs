/*
 * Runs one whole demo session against a local game server with a scripted login: the first attempt
 * fails, the second succeeds. The script file must be in the data folder before the session
 * starts. Autoplay does the clicking, so the test only runs frames until a log line appears,
 * checks the screen at that moment, and finally checks the order of the whole log.
 */
using DemoHost;
using Torvi;

namespace EndToEnd.Demo;

/// <summary>The demo's login when the desktop SDK fails the first login: the reason and a retry are shown, the retry logs in.</summary>
[Collection(Collections.Runtime)]
public sealed class DemoLoginRetryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-login-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private static string Shown(string path) => PlayerSession.Label("CanvasContainer/BaseCanvas/DemoGame/Screen/" + path);

    [Fact]
    public async Task A_failed_SDK_login_shows_its_reason_and_the_retry_pressed_by_the_autoplay_reaches_the_lobby()
    {
        var content = DemoContent.Copy(Path.Combine(root, "content"));
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        // The entries answer the logins in turn: code 0 with a message gives "Code : False" in the
        // log, and the empty entry gives "Code : True" on the retry.
        File.WriteAllText(Path.Combine(data, DesktopSdkSettings.FileName), """{ "login": [ { "code": 0, "msg": "网络超时" }, {} ] }""");
        await using var game = await DemoGameServer.StartAsync();
        await using var s = await PlayerSession.WithDemoCdnAsync(content, data, beforeStart: game.AnnounceIn, autoplay: true);
        var lines = () => s.Lines.Select(l => l.Split('\n')[0].TrimEnd()).ToList();
        var gameLines = () => string.Join("\n", lines().Where(l => l.Contains("demo:", StringComparison.Ordinal) || l.Contains("autoplay:", StringComparison.Ordinal)));

        // A loop that has stopped also ends the wait, so an early exit shows up in the asserts
        // below.
        s.RunUntil(() => !s.Loop.IsRunning || lines().Any(l => l.Contains("demo: login failed", StringComparison.Ordinal)), "the failed login", 120);
        // The frame that brought the failure drew it: the reason in the language table's words, and the retry.
        Assert.Equal("登录失败：网络超时", Shown("Status"));
        Assert.Equal("重试", Shown("Login/Label"));

        s.RunUntil(() => !s.Loop.IsRunning || lines().Any(l => l.Contains("demo: screen lobby", StringComparison.Ordinal)), "the lobby after the retry", 60);
        string[] expected =
        [
            "demo: screen login", "autoplay: on", "autoplay: click login.button at ", "OnLoginResult Code : False Msg : 网络超时",
            "demo: login failed 网络超时", "autoplay: login failed, retry", "autoplay: click login.button at ",
            "OnLoginResult Code : True", "demo: login ok desktop_", "demo: screen lobby",
        ];
        var log = lines();
        var at = -1;
        foreach (var line in expected)
        {
            // Each search starts one line after the last match, so the entries must appear in this
            // order and the repeated click needs two separate lines. A miss returns -1, which is
            // never greater than the starting -1 or any later index.
            var next = log.FindIndex(at + 1, l => l.Contains(line, StringComparison.Ordinal));
            Assert.True(next > at, $"'{line}' not logged after line {at}; the game's lines:\n" + gameLines());
            at = next;
        }
        Assert.Single(log, l => l.Contains("demo: login failed", StringComparison.Ordinal));
        Assert.StartsWith("欢迎，desktop_", Shown("Welcome"));
        Assert.DoesNotContain(s.Lines, l => l.Contains("[ERROR]", StringComparison.Ordinal) || l.Contains("LuaException", StringComparison.Ordinal));
    }
}
