/*
 * Starts the game server, then a player session told about it before its start, and follows the
 * demo scripts' network exchange through the session's log lines. Each transport must log its
 * welcome and its echo. The content copy is made in the constructor because the session packs from
 * it.
 */
using DemoHost;
using EndToEnd.Update;

namespace EndToEnd.DemoNet;

/// <summary>The demo game's scripts reach the in-process game server over all three transports.</summary>
public sealed class DemoNetTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-demonet-").FullName;

    private string Content => Path.Combine(root, "content");

    public DemoNetTests() => UpdateSession.CopyDemoContent(Content);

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

    [Fact]
    public async Task The_started_game_gets_the_welcome_and_its_echo_over_tcp_kcp_and_web_socket()
    {
        await using var game = await DemoGameServer.StartAsync();
        await using var s = await UpdateSession.StartAsync(Content, Path.Combine(root, "data"), beforeStart: game.AnnounceIn);
        string[] transports = ["tcp", "kcp", "ws"];
        // Script log lines come wrapped in level tags; the first line carries the text.
        bool Has(string line) => s.Lines.Any(l => l.Split('\n')[0].TrimEnd().EndsWith(line, StringComparison.Ordinal));
        try
        {
            // Only the echoes are waited for; the welcomes are checked afterwards without running
            // more frames, so they must be logged by then.
            s.RunUntil(() => transports.All(t => Has($"netdemo {t} echo cmd=100 size=7")), "the three echoes", 60);

            foreach (var t in transports)
            {
                Assert.True(Has($"netdemo {t} welcome cmd=1 size=0"), t + " welcome");
            }
            Assert.DoesNotContain(s.Lines, l => l.Contains("failed", StringComparison.Ordinal) && l.Contains("netdemo", StringComparison.Ordinal));
        }
        finally
        {
            // This runs before the session and then the server are disposed, and does nothing if
            // no Lua state exists.
            s.Context.LuaState?.DoString("require(\"game/netdemo\").Stop()");
        }
    }
}
