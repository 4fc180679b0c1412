/*
 * Plays the part of an editor attached to the running demo and walks through one whole debug
 * session. The game's frames run on the test's side through RunUntil, while the editor's requests
 * run in a separate task, since each side has to wait for the other. The session stops at a
 * conditional breakpoint, reads variables, steps, provokes a Lua error, repairs it and
 * disconnects. Afterwards the game must keep running frames with no client attached. The line
 * numbers asserted here belong to the demo's app.lua, so an edit above them in that script means
 * changing them here.
 */
using System.Text.Json.Nodes;
using DemoHost;
using Game.Logic;

namespace EndToEnd.Debugging;

/// <summary>An editor's debug session against the demo, headless: over TCP, as plain Debug Adapter Protocol messages.</summary>
[Collection(Collections.Runtime)]
public sealed class DebuggerTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-debug-").FullName;

    public void Dispose()
    {
        // A file that is still held open leaves the folder behind instead of failing the test.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private static string Content => DemoCdn.FindContent() ?? throw new InvalidOperationException("no demo content");

    private static JsonObject Args(string json) => JsonNode.Parse(json)!.AsObject();

    private static JsonObject Source(string path) => new() { ["path"] = path };

    /// <summary>
    /// The stack trace lists the innermost frame first, so entry 0 is where the script stopped. Ask
    /// again after each stop, as the line and the frame id belong to that stop.
    /// </summary>
    private static async Task<JsonObject> TopFrameAsync(DapClient c)
    {
        var trace = await c.RequestAsync("stackTrace", Args("""{"threadId":1}"""));
        return trace["stackFrames"]!.AsArray()[0]!.AsObject();
    }

    /// <summary>
    /// Takes a reference from a scope or from an expandable variable and keys the children by name.
    /// Two children with the same name would make ToDictionary throw.
    /// </summary>
    private static async Task<Dictionary<string, JsonObject>> VariablesAsync(DapClient c, int reference)
    {
        var body = await c.RequestAsync("variables", new JsonObject { ["variablesReference"] = reference });
        return body["variables"]!.AsArray().Select(v => v!.AsObject()).ToDictionary(v => v["name"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_editor_stops_at_a_breakpoint_in_a_demo_module_reads_its_scope_steps_breaks_on_an_error_and_detaches()
    {
        var app = Path.Combine(Content, "lua", "game", "app.lua");
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, Path.Combine(root, "data"), beforeStart: _ =>
        {
            // Port 0 lets the system pick a free port, so the real one is read from the server
            // once it is listening. Both settings are made before the start because the session
            // reads them as it comes up.
            LuaDebugHost.DebugPort = 0;
            LuaDebugHost.ContentRoot = Content;
        });
        s.RunUntil(() => LuaDebugHost.Server is not null, "the debugger listening");
        var port = LuaDebugHost.Server!.Port;

        var seen = new List<string>();
        // On the test's own thread these awaits would keep frames from running, and the breakpoint
        // would never be reached.
        var session = Task.Run(async () =>
        {
            await using var c = await DapClient.ConnectAsync(port);
            var capabilities = await c.RequestAsync("initialize", Args("""{"clientID":"test","adapterID":"lua","linesStartAt1":true,"pathFormat":"path"}"""));
            Assert.True(capabilities["supportsConditionalBreakpoints"]!.GetValue<bool>());
            // The protocol has the client send its breakpoints after this event and finish with
            // configurationDone.
            await c.NextEventAsync("initialized");
            await c.RequestAsync("attach", Args("""{"host":"127.0.0.1"}"""));
            // Line 81 of App.Update runs every frame once the game has started; the condition reads a local.
            var set = await c.RequestAsync("setBreakpoints", new JsonObject
            {
                ["source"] = Source(app),
                ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 81, ["condition"] = "delta > 0 and App.firstFrame" }),
            });
            // Verified means the debugger accepted the line. Without this check a refused
            // breakpoint would only show up as a long wait for a stop.
            Assert.True(set["breakpoints"]![0]!["verified"]!.GetValue<bool>());
            await c.RequestAsync("setExceptionBreakpoints", Args("""{"filters":["error"]}"""));
            await c.RequestAsync("configurationDone");

            var stop = await c.NextEventAsync("stopped");
            Assert.Equal("breakpoint", stop["reason"]!.GetValue<string>());
            var top = await TopFrameAsync(c);
            Assert.Equal(81, top["line"]!.GetValue<int>());
            Assert.Equal(app, top["source"]!["path"]!.GetValue<string>());
            var frame = top["id"]!.GetValue<int>();

            // Each scope carries a reference instead of its contents. Locals holds the function's
            // own variables, while App is an upvalue because the function captures it from the
            // enclosing chunk.
            var scopes = (await c.RequestAsync("scopes", new JsonObject { ["frameId"] = frame }))["scopes"]!.AsArray()
                .ToDictionary(x => x!["name"]!.GetValue<string>(), x => x!["variablesReference"]!.GetValue<int>());
            var locals = await VariablesAsync(c, scopes["Locals"]);
            Assert.Equal("number", locals["delta"]["type"]!.GetValue<string>());
            Assert.True(double.Parse(locals["delta"]["value"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture) > 0);
            var upvalues = await VariablesAsync(c, scopes["Upvalues"]);
            Assert.Equal("table", upvalues["App"]["type"]!.GetValue<string>());
            var appTable = await VariablesAsync(c, upvalues["App"]["variablesReference"]!.GetValue<int>());
            // Strings are shown as Lua literals, so the expected text includes the quotes.
            Assert.Equal("\"login\"", appTable["screenName"]["value"]!.GetValue<string>());
            Assert.Equal("\"1.0\"", appTable["SCRIPT_VERSION"]["value"]!.GetValue<string>());
            // A bound object (the screen's root) expands into its native properties.
            var screenRoot = await VariablesAsync(c, appTable["screenRoot"]["variablesReference"]!.GetValue<int>());
            Assert.Equal("Screen", screenRoot["Name"]["value"]!.GetValue<string>());

            var evaluated = await c.RequestAsync("evaluate", new JsonObject { ["expression"] = "App.screenName .. ':' .. type(Net.Update)", ["frameId"] = frame, ["context"] = "repl" });
            Assert.Equal("\"login:function\"", evaluated["result"]!.GetValue<string>());
            // SendAsync gives back the whole response, including success and message, which is
            // what a request expected to fail needs; RequestAsync is used where only the body
            // matters.
            var failed = await c.SendAsync("evaluate", new JsonObject { ["expression"] = "nosuch.field", ["frameId"] = frame });
            Assert.False(failed["success"]!.GetValue<bool>());
            Assert.Contains("nosuch", failed["message"]!.GetValue<string>(), StringComparison.Ordinal);

            await c.RequestAsync("next", Args("""{"threadId":1}"""));
            Assert.Equal("step", (await c.NextEventAsync("stopped"))["reason"]!.GetValue<string>());
            Assert.Equal(82, (await TopFrameAsync(c))["line"]!.GetValue<int>());

            // Break on error: the next frame's call of Net.Update fails on line 81.
            await c.RequestAsync("evaluate", new JsonObject { ["expression"] = "Net.Update, __saved_update = nil, Net.Update", ["frameId"] = (await TopFrameAsync(c))["id"]!.DeepClone() });
            await c.RequestAsync("setBreakpoints", new JsonObject { ["source"] = Source(app), ["breakpoints"] = new JsonArray() });
            await c.RequestAsync("continue", Args("""{"threadId":1}"""));
            var error = await c.NextEventAsync("stopped");
            Assert.Equal("exception", error["reason"]!.GetValue<string>());
            Assert.Contains("attempt to call a nil value", error["text"]!.GetValue<string>(), StringComparison.Ordinal);
            var failing = await TopFrameAsync(c);
            Assert.Equal(81, failing["line"]!.GetValue<int>());
            Assert.Equal(app, failing["source"]!["path"]!.GetValue<string>());
            // Put back while still stopped, so that the frames after this one find Net.Update
            // again; the failed call itself is not repeated.
            await c.RequestAsync("evaluate", new JsonObject { ["expression"] = "Net.Update = __saved_update", ["frameId"] = failing["id"]!.DeepClone() });
            await c.RequestAsync("continue", Args("""{"threadId":1}"""));
            await c.RequestAsync("disconnect");
            seen.Add("detached");
        });
        // Frames keep running until the task ends, whether it succeeded or threw.
        s.RunUntil(() => session.IsCompleted, "the editor's session", 120);
        // Awaiting the finished task rethrows any assertion that failed inside it, which would
        // otherwise go unseen.
        await session;
        Assert.Equal(["detached"], seen);

        // The game goes on without the debugger: later frames run App.Update again and nothing stops them.
        s.RunUntil(() => s.Lines.Any(l => l.Contains("debugger: client disconnected", StringComparison.Ordinal)), "the server seeing the detach");
        // The count is taken after the disconnect was logged, so the ten further frames all run
        // without a client.
        var frames = Engine.Time.FrameCount;
        s.RunUntil(() => Engine.Time.FrameCount > frames + 10, "ten more frames");
        Assert.False(LuaDebugHost.Server!.HasClient);
    }
}
