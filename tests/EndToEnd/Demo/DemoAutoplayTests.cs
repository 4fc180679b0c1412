using DemoHost;
using Engine;

namespace EndToEnd.Demo;

/// <summary>The demo game played by its autoplay, headless, from an empty data folder to its quit.</summary>
[Collection(Collections.Runtime)]
public sealed class DemoAutoplayTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-autoplay-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so the temp folder
        // may be left behind. Other exceptions still surface.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_autoplay_visits_every_screen_over_each_transport_and_quits_with_its_connections_closed()
    {
        var content = DemoContent.Copy(Path.Combine(root, "content"));
        await using var game = await DemoGameServer.StartAsync();
        await using var s = await PlayerSession.WithDemoCdnAsync(content, Path.Combine(root, "data"), beforeStart: game.AnnounceIn, autoplay: true);
        // Script log lines come wrapped in level tags; the first line carries the text.
        var lines = () => s.Lines.Select(l => l.Split('\n')[0].TrimEnd()).ToList();
        s.RunUntil(() => !s.Loop.IsRunning || lines().Any(l => l.Contains("demo: quit: closed", StringComparison.Ordinal)), "the autoplay's quit", 120);

        string[] expected =
        [
            "demo: screen login", "autoplay: on", "demo: login ok ", "demo: screen lobby",
            "demo: tcp game login ok", "demo: tcp latency ", "demo: chat sent tcp 你好，tcp！", "demo: chat echo tcp #1 ",
            "demo: kcp game login ok", "demo: kcp latency ", "demo: chat echo kcp #1 ",
            "demo: ws game login ok", "demo: ws latency ", "demo: chat echo ws #1 ",
            "demo: pay result code=1 msg=ok",
            "demo: battle entered", "demo: battle crowd of 24", "demo: battle tick 3: 3 hits", "demo: battle selected 2", "demo: battle event swing by 2, sound 1002", "demo: battle paused",
            "battle: closed, art released", "demo: battle left after ",
            "demo: language zh_tw 繁體中文", "demo: lobby versions: 程式 1.0.3 · 腳本 1.0",
            "autoplay: done", "demo: quit requested", "demo: ws closed", "demo: quit: closed 1 connections, 0 open",
        ];
        var log = lines();
        var at = -1;
        foreach (var line in expected)
        {
            var next = log.FindIndex(at + 1, l => l.Contains(line, StringComparison.Ordinal));
            Assert.True(next > at, $"'{line}' not logged after line {at} ('{(at >= 0 ? log[at] : "")}'); the game's lines:\n" + string.Join("\n", log.Where(l => l.Contains("demo:") || l.Contains("autoplay:"))));
            at = next;
        }
        // The chat's Chinese made the round trip through protobuf and the server's echo names the SDK account.
        var account = log.Single(l => l.Contains("demo: login ok ", StringComparison.Ordinal)).Split("demo: login ok ")[1];
        Assert.Contains(log, l => l.EndsWith($"demo: chat echo ws #1 {account}: 你好，ws！", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(" failed", StringComparison.Ordinal) && l.Contains("demo:", StringComparison.Ordinal));
        // The swings' sound reached the audio device (the silent one, headless, which records what played).
        var audio = Assert.IsType<Engine.SilentAudio>(s.Loop.Platform.Audio);
        Assert.Contains(audio.Records, r => r.Clip.Contains("pickup", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Lines, l => l.Contains("[ERROR]", StringComparison.Ordinal) || l.Contains("LuaException", StringComparison.Ordinal));
        // A clean run: no error of any source in the engine log, and no crash report in the data folder.
        var errors = s.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, "errors logged:\n" + string.Join("\n", errors));
        var crash = Path.Combine(s.DataDir, "crash");
        Assert.False(Directory.Exists(crash) && Directory.EnumerateFiles(crash).Any(), "crash reports written: " + (Directory.Exists(crash) ? string.Join(", ", Directory.EnumerateFiles(crash)) : ""));
    }
}
