/*
 * Starts the player in development mode on the demo folder and attaches a debugger client from
 * inside its run. The driver's callback is polled while the player runs: it waits for the debugger
 * and the first frame, starts the client once, and reports done when the client has finished. The
 * client returns the line, path and screen name it saw, and these are compared after the player
 * has exited.
 */
using System.Text.Json.Nodes;
using DemoHost;
using EndToEnd.Dev;
using Engine;
using Game.Logic;
using Player;

namespace EndToEnd.Debugging;

/// <summary>The debugger in a development run of the real player: the scripts are the content folder's files, and so are the frames.</summary>
[Collection(Collections.Runtime)]
public sealed class DevDebuggerTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("e2e-devdebug-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_breakpoint_set_on_a_content_file_stops_there_and_the_frame_names_that_file()
    {
        var demo = DemoCdn.FindContent()!;
        var app = Path.Combine(demo, "lua", "game", "app.lua");
        Task<(int Line, string Path, string Screen)>? session = null;
        var overlay = false;
        using var driver = new DevDriver(d =>
        {
            // Until the server exists and the first frame is logged there is nothing to attach to,
            // so the poll answers false and is tried again.
            if (LuaDebugHost.Server is not { } server || !d.Logged("demo: first frame"))
            {
                return false;
            }
            // Remembers a sighting from any poll, so the overlay need not be present at the last
            // one.
            overlay |= SceneObject.Find(ProfileOverlay.ObjectName) is not null;
            // Only the first poll to get here starts the client; later ones reuse the task. It
            // runs in the background so that this callback returns and the player can go on to
            // reach the breakpoint.
            session ??= Task.Run(async () =>
            {
                await using var c = await DapClient.ConnectAsync(server.Port);
                await c.RequestAsync("initialize", new JsonObject { ["adapterID"] = "lua" });
                await c.RequestAsync("attach");
                await c.RequestAsync("setBreakpoints", new JsonObject
                {
                    ["source"] = new JsonObject { ["path"] = app },
                    ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 81 }),
                });
                await c.RequestAsync("configurationDone");
                await c.NextEventAsync("stopped");
                var top = (await c.RequestAsync("stackTrace", new JsonObject { ["threadId"] = 1 }))["stackFrames"]![0]!;
                var screen = await c.RequestAsync("evaluate", new JsonObject { ["expression"] = "App.screenName", ["frameId"] = top["id"]!.DeepClone() });
                await c.RequestAsync("disconnect");
                return (top["line"]!.GetValue<int>(), top["source"]!["path"]!.GetValue<string>(), screen["result"]!.GetValue<string>());
            });
            return session.IsCompleted;
        });

        // Port 0 again means any free port. The frame count of 36,000 leaves ample room for the
        // client to finish.
        var code = PlayerHost.Run(new PlayerOptions { Headless = true, Dev = demo, DataDir = dataDir, DebugPort = 0, Frames = 60 * 600 }, driver);

        Assert.Null(driver.Failure);
        Assert.Equal(0, code);
        Assert.NotNull(session);
        // If the client failed, this await throws its exception in place of the comparison.
        Assert.Equal((81, app, "\"login\""), await session);
        Assert.True(overlay, "development mode has no profile overlay");
    }
}
