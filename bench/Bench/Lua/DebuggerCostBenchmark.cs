/*
 * Builds one scene in three setups and times the same RunFrame call on each, so the rows differ
 * only by what Build prepared. Build fills an engine loop with spinners and one behaviour that
 * calls a Lua function; when attaching, it also opens a debug server and plays the editor's side
 * over a socket. The server is polled from inside the frame, so the handshake advances only while
 * Build runs frames.
 */
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Lua;
using Engine.Lua.Debugging;

namespace Bench.Lua;

/// <summary>
/// The frame benchmark's frame (10,000 behaviours) with the scripts' per-frame beat (2,000 Lua calls), alone and
/// with an editor attached to the debugger over loopback (the server answered every frame, no breakpoint).
/// Target: attached at most 1.5x. A breakpoint in a file the frame never runs sets the line hook; that row shows
/// what stopping anywhere costs.
/// </summary>
[MemoryDiagnoser]
public class DebuggerCostBenchmark
{
    private const int Behaviours = 10_000;
    private const string Beat = """
        local function step(i) return (i * 3) % 7 end
        function beat()
          local s = 0
          for i = 1, 2000 do s = s + step(i) end
          return s
        end
        """;

    private EngineLoop? loop;
    private LuaState? lua;
    private LuaDebugger? debugger;
    private DebugAdapterServer? server;
    private TcpClient? editor;

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        /// <summary>
        /// Wraps at a full turn: 358.5 + 1.5 gives 0, so the value stays bounded however many
        /// frames run.
        /// </summary>
        protected override void Update() => Angle = (Angle + 1.5f) % 360f;
    }

    private sealed class ScriptBeat : Behaviour
    {
        public LuaFunction? Function;
        public DebugAdapterServer? Server;

        protected override void Update()
        {
            // Polling comes before the Lua call, on the thread that runs the frame. Server stays
            // null in the unattached setup, which leaves only a null check there.
            Server?.Poll();
            Function!.Call();
        }
    }

    private void Build(bool attach, bool breakpoint)
    {
        var data = Directory.CreateTempSubdirectory("bench-debugger-").FullName;
        loop = new EngineLoop(HeadlessPlatform.Create(), new VirtualClock(), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = data, LogToFile = false });
        for (var i = 0; i < Behaviours; i++)
        {
            new SceneObject("Spinner" + i).AddComponent<Spinner>();
        }
        lua = new LuaState();
        lua.Start();
        lua.DoString(Beat, "@game/beat.lua");
        var beat = new SceneObject("Beat").AddComponent<ScriptBeat>();
        beat.Function = lua.GetFunction("beat");
        if (attach)
        {
            debugger = new LuaDebugger(lua, new LuaSourceMap(null));
            // Port 0 asks the system for a free port; the client reads the chosen one from
            // server.Port.
            server = new DebugAdapterServer(debugger, new LuaSourceMap(null), 0);
            // Must be set before the frames below, since they poll the server through this field.
            beat.Server = server;
            editor = new TcpClient();
            editor.Connect(System.Net.IPAddress.Loopback, server.Port);
            var stream = editor.GetStream();
            foreach (var request in Requests(breakpoint))
            {
                var body = Encoding.UTF8.GetBytes(request);
                // The header counts UTF-8 bytes, not characters, so the request is encoded before
                // its length is written.
                stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
                stream.Write(body);
            }
            // The frames answer the editor's requests; once it is configured, the measured frames begin.
            while (!server.HasClient || (breakpoint && LuaDebugApi.lua_gethookmask(lua.Handle) == 0))
            {
                // Without a breakpoint the wait ends once a client is seen; with one it also lasts
                // until the Lua state has a hook mask, the sign that the breakpoint took effect.
                loop.RunFrame();
            }
            // HasClient can turn true before the later requests are handled, so ten more frames
            // give them time to be worked off.
            for (var i = 0; i < 10; i++)
            {
                loop.RunFrame();
            }
        }
        loop.RunFrame();
    }

    /// <summary>
    /// Yields the requests in sending order, with configurationDone last to close the
    /// configuration. Without a breakpoint the numbers run 1, 2, 4, 5.
    /// </summary>
    private static IEnumerable<string> Requests(bool breakpoint)
    {
        yield return """{"seq":1,"type":"request","command":"initialize","arguments":{"adapterID":"lua"}}""";
        yield return """{"seq":2,"type":"request","command":"attach","arguments":{}}""";
        if (breakpoint)
        {
            yield return """{"seq":3,"type":"request","command":"setBreakpoints","arguments":{"source":{"path":"/elsewhere/lua/game/other.lua"},"breakpoints":[{"line":3}]}}""";
        }
        yield return """{"seq":4,"type":"request","command":"setExceptionBreakpoints","arguments":{"filters":["error"]}}""";
        yield return """{"seq":5,"type":"request","command":"configurationDone"}""";
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupAlone() => Build(attach: false, breakpoint: false);

    [GlobalSetup(Target = nameof(FrameWithDebuggerAttached))]
    public void SetupAttached() => Build(attach: true, breakpoint: false);

    [GlobalSetup(Target = nameof(FrameWithABreakpointElsewhere))]
    public void SetupBreakpoint() => Build(attach: true, breakpoint: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Takes things down from the outside in: the client, its server, the debugger, then the
        // loop whose behaviour holds a Lua function, and last the Lua state they use. The first
        // three are null after the unattached setup.
        editor?.Dispose();
        server?.Dispose();
        debugger?.Dispose();
        loop?.Dispose();
        lua?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Frame() => loop!.RunFrame();

    [Benchmark]
    public void FrameWithDebuggerAttached() => loop!.RunFrame();

    [Benchmark]
    public void FrameWithABreakpointElsewhere() => loop!.RunFrame();
}
