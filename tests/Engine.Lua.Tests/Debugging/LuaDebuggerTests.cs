/*
 * Runs small scripts under LuaDebugger and checks where it stops, what the frames show there and
 * that the scripts still give their normal results. A test loads its code under a chunk name,
 * installs a Stopped callback, sets breakpoints and then calls into Lua. The callback runs during
 * that call, records into the shared stops list and, where the script should step, passes a mode
 * to Resume; the assertions follow once the call has returned. Line numbers in the tests count
 * from 1 within the loaded script text.
 */
using Engine.Lua.Debugging;

namespace Engine.Lua.Tests.Debugging;

/// <summary>The debugger on a real Lua state: where it stops, what it sees there, and what it leaves as it was.</summary>
public sealed class LuaDebuggerTests : IDisposable
{
    /// <summary>
    /// Lua takes a chunk name that starts with @ as a file name. Breakpoints are set under this
    /// same string.
    /// </summary>
    private const string Chunk = "@game/t.lua";
    private readonly LuaState state = new();
    private readonly LuaDebugger debugger;
    private readonly List<(string Reason, LuaStackFrame Top, Dictionary<string, string> Locals)> stops = [];

    public LuaDebuggerTests()
    {
        state.Start();
        debugger = new LuaDebugger(state, new LuaSourceMap("/work/game"));
        unsafe
        {
            // Leaves the function on the Lua stack, from where lua_setglobal pops it into the
            // global "fail".
            LuaNative.PushFunction(state.Handle, &Fail);
        }
        LuaApi.lua_setglobal(state.Handle, "fail");
    }

    public void Dispose()
    {
        debugger.Dispose();
        state.Dispose();
    }

    /// <summary>
    /// The exception is meant to surface in scripts as a Lua error, giving the tests an error of
    /// native origin.
    /// </summary>
    private static int Fail(IntPtr l) => throw new InvalidOperationException("native failure");

    /// <summary>Records each stop (its reason, top frame and locals) and goes on as <paramref name="then"/> says.</summary>
    private void OnStop(Func<int, LuaStepMode> then)
    {
        debugger.Stopped = (reason, _) =>
        {
            var top = debugger.StackTrace()[0];
            // Locals are copied to strings now, before Resume, because the frame they belong to is
            // gone by the time the assertions run.
            var locals = debugger.Variables(debugger.Scopes(top.Id)[0].Reference).ToDictionary(v => v.Name, v => v.Value);
            // Added before the callback is asked, so the first stop is passed as number 1.
            stops.Add((reason, top, locals));
            debugger.Resume(then(stops.Count));
        };
    }

    [Fact]
    public void A_conditional_breakpoint_stops_only_where_its_condition_holds_and_the_script_runs_on_unchanged()
    {
        state.DoString("""
            function loop()
              local total = 0
              for i = 1, 5 do
                total = total + i
              end
              return total
            end
            """, Chunk);
        OnStop(_ => LuaStepMode.Continue);
        debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(4, "i == 4")]);

        Assert.Equal(15L, state.GetFunction("loop")!.Invoke());

        var stop = Assert.Single(stops);
        Assert.Equal(("breakpoint", 4), (stop.Reason, stop.Top.Line));
        Assert.Equal("4", stop.Locals["i"]);
        Assert.Equal("6", stop.Locals["total"]);
    }

    private const string Steps = """
        local function inner(x)
          local y = x * 2
          return y
        end
        function outer()
          local a = inner(1)
          local b = a + 1
          return b
        end
        """;

    [Theory]
    [InlineData(6, LuaStepMode.In, 2, "inner")]
    [InlineData(6, LuaStepMode.Over, 7, "outer")]
    [InlineData(2, LuaStepMode.Out, 7, "outer")]
    [InlineData(3, LuaStepMode.Over, 7, "outer")]
    public void A_step_stops_at_the_next_line_of_the_frame_it_means(int breakLine, LuaStepMode mode, int line, string function)
    {
        state.DoString(Steps, Chunk);
        OnStop(n => n == 1 ? mode : LuaStepMode.Continue);
        // Added with += after OnStop, which assigns and would discard it, so it runs second and
        // sees the first stop already recorded. Clearing the breakpoints then means that the
        // second stop can only come from the step.
        debugger.Stopped += (_, _) =>
        {
            if (stops.Count == 1)
            {
                debugger.SetBreakpoints(Chunk, []);
            }
        };
        debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(breakLine)]);

        Assert.Equal(3L, state.GetFunction("outer")!.Invoke());

        Assert.Equal(2, stops.Count);
        Assert.Equal(("step", line), (stops[1].Reason, stops[1].Top.Line));
        Assert.StartsWith(function, stops[1].Top.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_step_in_on_a_require_stops_at_the_modules_first_line_with_require_below_it_as_native()
    {
        // The dotted name game.m is asked for as the path game/m; null says that there is no such
        // module.
        state.ModuleSource = path => path.SequenceEqual("game/m") ? "local v = 1\nreturn v"u8.ToArray() : null;
        state.DoString("function load()\n  local m = require('game.m')\n  return m\nend", Chunk);
        IReadOnlyList<LuaStackFrame>? frames = null;
        debugger.Stopped = (reason, _) =>
        {
            // Overwritten at each stop, so the checks below see the stack of the last one, inside
            // the module.
            frames = debugger.StackTrace();
            stops.Add((reason, frames[0], []));
            debugger.SetBreakpoints(Chunk, []);
            debugger.Resume(stops.Count == 1 ? LuaStepMode.In : LuaStepMode.Continue);
        };
        debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(2)]);

        Assert.Equal(1L, state.GetFunction("load")!.Invoke());

        Assert.Equal(2, stops.Count);
        Assert.Equal(("step", "@game/m.lua", 1), (stops[1].Reason, stops[1].Top.Chunk, stops[1].Top.Line));
        Assert.Equal("[C] require", frames![1].Name);
        Assert.Null(frames[1].Chunk);
    }

    [Theory]
    [InlineData("co = coroutine.create(body)", "coroutine.resume(co)")]
    [InlineData("co = coroutine.wrap(body)", "co()")]
    public void A_breakpoint_set_after_a_coroutine_was_made_stops_inside_it(string make, string resume)
    {
        // The coroutine is made here, before a breakpoint exists. In standard Lua a hook belongs
        // to a single thread and is inherited only at creation, so hooking the main thread alone
        // would miss this one.
        state.DoString($$"""
            function body()
              for i = 1, 3 do
                coroutine.yield(i)
              end
            end
            {{make}}
            """, Chunk);
        OnStop(_ => LuaStepMode.Continue);
        debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(3)]);

        state.DoString(resume, "=resume");
        state.DoString(resume, "=resume");

        Assert.Equal(2, stops.Count);
        Assert.Equal(["1", "2"], stops.Select(s => s.Locals["i"]));
    }

    [Fact]
    public void A_native_error_raised_under_the_line_hook_still_reaches_its_caller_and_the_hook_comes_back()
    {
        state.DoString("""
            function caught()
              local ok, e = pcall(fail)
              return e
            end
            function uncaught()
              fail()
              return 1
            end
            """, Chunk);
        OnStop(_ => LuaStepMode.Continue);
        debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(3)]);

        var e = Assert.Throws<LuaException>(() => state.DoString("uncaught()", "=call"));
        Assert.Contains("native failure", e.Message, StringComparison.Ordinal);
        Assert.Contains("native failure", (string)state.GetFunction("caught")!.Invoke()!, StringComparison.Ordinal);

        // The pending-error raiser borrowed the hook twice and gave it back: the breakpoint after it still stops.
        var stop = Assert.Single(stops);
        Assert.Equal(3, stop.Top.Line);
        Assert.Contains("native failure", stop.Locals["e"], StringComparison.Ordinal);
    }

    /// <summary>
    /// The line in a row counts within its snippet; the "function f()" put before it shifts it by
    /// one, hence line + 1 below. In the rows with error, fail and require the error arises in a
    /// native function, yet the top frame must be the script line that called it.
    /// </summary>
    [Theory]
    [InlineData("local t = nil\nreturn t.x", 2, "attempt to index")]
    [InlineData("local x = 1\nerror('boom')", 2, "boom")]
    [InlineData("local x = 1\n\nfail()\nreturn x", 3, "native failure")]
    [InlineData("local x = 1\nrequire('missing')", 2, "module 'missing' not found")]
    public void Break_on_error_stops_at_the_failing_line_before_the_stack_unwinds(string code, int line, string message)
    {
        string? text = null;
        debugger.BreakOnError = true;
        debugger.Stopped = (reason, t) =>
        {
            text = t;
            var top = debugger.StackTrace()[0];
            stops.Add((reason, top, debugger.Variables(debugger.Scopes(top.Id)[0].Reference).ToDictionary(v => v.Name, v => v.Value)));
        };

        // The error is only observed at the stop: it still travels on and leaves DoString as an
        // exception.
        Assert.Throws<LuaException>(() => state.DoString("function f()\n" + code + "\nend\nf()", Chunk));

        var stop = Assert.Single(stops);
        Assert.Equal(("exception", Chunk, line + 1), (stop.Reason, stop.Top.Chunk, stop.Top.Line));
        Assert.Contains(message, text, StringComparison.Ordinal);
    }

    [Fact]
    public void Evaluation_in_a_frame_sees_locals_over_upvalues_over_globals_and_writes_globals()
    {
        state.DoString("""
            shadow = "global"
            local up = 10
            function f(shadow)
              local here = up + 1
              return here
            end
            """, Chunk);
        var results = new List<string>();
        debugger.Stopped = (_, _) =>
        {
            var frame = debugger.StackTrace()[0].Id;
            // The parameter shadow hides the global of that name, here is 10 + 1 = 11, and up is
            // an upvalue. The value is shown as a quoted string, so the expected text includes the
            // quotes.
            results.Add(debugger.Evaluate("shadow .. ':' .. here .. ':' .. up", frame).Value);
            debugger.Evaluate("written = here * 2", frame);
            // A syntax error in the evaluated text is thrown to whoever asked for it, and f still
            // runs to its end.
            results.Add(Assert.Throws<LuaException>(() => debugger.Evaluate("here +", frame)).Message);
        };
        debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(5)]);

        state.GetFunction("f")!.Invoke("local");

        Assert.Equal("\"local:11:10\"", results[0]);
        Assert.Contains("unexpected symbol", results[1], StringComparison.Ordinal);
        Assert.Equal(22L, state.GetGlobal("written"));
    }

    [Fact]
    public async Task A_pause_asked_for_from_another_thread_stops_at_the_next_line_run_after_the_main_thread_polls()
    {
        state.DoString("function tick()\n  local n = 1\n  return n\nend", Chunk);
        OnStop(_ => LuaStepMode.Continue);
        await Task.Run(debugger.RequestPause);
        debugger.Poll();

        state.GetFunction("tick")!.Invoke();
        // The pause is used up by the first call, so the second one runs through without a stop.
        state.GetFunction("tick")!.Invoke();

        var stop = Assert.Single(stops);
        Assert.Equal(("pause", 2), (stop.Reason, stop.Top.Line));
    }

    [Fact]
    public void A_breakpoint_set_by_file_stops_in_the_script_loaded_under_its_file_name()
    {
        // Development mode names loose modules by their files; an editor names the same file.
        var map = new LuaSourceMap("/work/game");
        state.DoString("function g()\n  local v = 7\n  return v\nend", "@/work/game/lua/game/t.lua");
        OnStop(_ => LuaStepMode.Continue);
        // This map is separate from the debugger's own but has the same root, so the chunk it
        // gives for the path must match the script loaded above.
        debugger.SetBreakpoints(map.ChunkFor("/work/game/lua/game/t.lua")!, [new LuaBreakpoint(3)]);

        state.GetFunction("g")!.Invoke();

        Assert.Equal("7", Assert.Single(stops).Locals["v"]);
    }

    [Fact]
    public void Without_breakpoints_or_steps_no_hook_is_set()
    {
        debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(1)]);
        // Shows first that a breakpoint does install the hook; without this the zero below would
        // prove nothing.
        Assert.NotEqual(0, LuaDebugApi.lua_gethookmask(state.Handle));
        debugger.SetBreakpoints(Chunk, []);
        Assert.Equal(0, LuaDebugApi.lua_gethookmask(state.Handle));
    }
}
