/*
 * Turns Lua line events and uncaught errors into stops that a client can inspect. OnHook and
 * OnUncaughtError decide whether to stop, and both end in Stop, which blocks the script while the
 * Stopped callback runs and then arms the next step from what Resume stored. During the callback a
 * client walks from StackTrace's frame ids to Scopes and on to Variables; the references on that
 * path are numbers into a list that is emptied when the stop ends. Evaluate and breakpoint
 * conditions share PushEvaluated, which runs code against a table built from a frame. Mask is
 * computed from the current fields, so a change to them reaches Lua only through hooks.Refresh.
 */
using System.Globalization;
using System.Text;

namespace Engine.Lua.Debugging;

/// <summary>
/// Breakpoints, stepping and inspection of the state's scripts, on Lua's own hooks. The line hook is set only
/// while a breakpoint, a step or a pause asks for it. A stop runs <see cref="Stopped"/> on the main thread
/// inside the hook (or inside the error handler, for a break on error); the script goes on when it returns, as
/// <see cref="Resume"/> said. While stopped, frames, scopes, variables and evaluation refer to that stop.
/// </summary>
public sealed unsafe class LuaDebugger : ILuaHookClient, IDisposable
{
    /// <summary>
    /// Caps the entries listed for a table and the properties listed for an object; the
    /// "[metatable]" row comes on top of it.
    /// </summary>
    private const int MaxChildren = 2000;
    /// <summary>
    /// Characters kept by Clip before it adds an ellipsis, so a long Lua string shows as at most
    /// 203 characters: 200, the ellipsis and two quotes.
    /// </summary>
    private const int MaxText = 200;

    private readonly LuaState state;
    private readonly LuaHooks hooks;
    private readonly LuaSourceMap? sources;
    /// <summary>
    /// Caches the source map's answer for each chunk name Lua reports, so OnHook asks for a name
    /// once. Entries outlive Reset, so a name's mapping has to stay the same.
    /// </summary>
    private readonly Dictionary<string, string> canonical = new(StringComparer.Ordinal);
    /// <summary>
    /// Canonical chunk name, then line, then breakpoint.
    /// </summary>
    private readonly Dictionary<string, Dictionary<int, LuaBreakpoint>> breakpoints = new(StringComparer.Ordinal);
    /// <summary>
    /// The lines of all chunks merged. OnHook tests it before the costlier chunk lookup, and an
    /// empty set lets Mask drop the line hook.
    /// </summary>
    private readonly HashSet<int> breakpointLines = [];
    /// <summary>
    /// What each reference stands for; reference n is at index n - 1, which leaves 0 to mean "no
    /// children".
    /// </summary>
    private readonly List<Handle> handles = [];
    private LuaStepMode step;
    private IntPtr stepThread;
    /// <summary>
    /// Number of frames on stepThread when the last stop ended; StepEnds compares the current depth
    /// with it.
    /// </summary>
    private int stepDepth;
    /// <summary>
    /// Volatile because RequestPause may set it on another thread while the main thread reads it.
    /// </summary>
    private volatile bool pauseRequested;
    private bool stopped;
    private IntPtr stoppedThread;
    /// <summary>
    /// The first stack level shown to the client: 0 for a stop in the hook, 1 or more in the error
    /// handler, whose own frames lie below it.
    /// </summary>
    private int frameBase;
    /// <summary>
    /// Registry reference of the Lua table that holds expandable values during a stop; it keeps
    /// them from being collected while the client may still ask for their children.
    /// </summary>
    private int holderRef;
    private int holderCount;
    private LuaStepMode resumeMode;
    private bool breakOnError;
    /// <summary>
    /// Line taken from the error message, shown in place of the top frame's current line; 0 means
    /// there is none.
    /// </summary>
    private int errorLine;
    private bool disposed;

    /// <param name="sources">Names each script one way, however it was loaded, so breakpoints set by file match it.</param>
    public LuaDebugger(LuaState state, LuaSourceMap? sources = null)
    {
        this.state = state;
        this.sources = sources;
        hooks = state.UseHooks();
        hooks.Add(this);
        // This assignment replaces any handler already there; Dispose clears it only if it is
        // still this one.
        state.UncaughtError = OnUncaughtError;
    }

    /// <summary>Runs on the main thread at each stop with the reason ("breakpoint", "step", "pause", "exception") and, for an error, its message; the script stays stopped until it returns.</summary>
    public Action<string, string?>? Stopped { get; set; }

    /// <summary>Stop at an error that leaves the scripts uncaught, on the failing line, before the stack unwinds.</summary>
    public bool BreakOnError
    {
        get => breakOnError;
        // No hook refresh is needed, since error stops arrive through UncaughtError and not
        // through the line hook.
        set => breakOnError = value;
    }

    public bool IsStopped => stopped;

    public int Mask => step != LuaStepMode.Continue || pauseRequested || breakpointLines.Count > 0 ? LuaDebugApi.MaskLine : 0;

    public int Count => 0;

    /// <summary>Replaces the breakpoints of one chunk ("@game/app.lua", as <see cref="LuaSourceMap.Canonical"/> names it); an empty list clears them.</summary>
    public void SetBreakpoints(string chunk, IReadOnlyList<LuaBreakpoint> list)
    {
        if (list.Count == 0)
        {
            breakpoints.Remove(chunk);
        }
        else
        {
            breakpoints[chunk] = list.GroupBy(b => b.Line).ToDictionary(g => g.Key, g => g.Last());
        }
        // Rebuilt from all chunks, because a line dropped from this chunk may still have a
        // breakpoint in another.
        breakpointLines.Clear();
        foreach (var b in breakpoints.Values.SelectMany(d => d.Keys))
        {
            breakpointLines.Add(b);
        }
        hooks.Refresh();
    }

    /// <summary>Stops at the next line any script runs. Safe from any thread; the hook is set on the main thread's next <see cref="Poll"/>.</summary>
    public void RequestPause() => pauseRequested = true;

    /// <summary>The main thread's regular call (once per frame): applies a pause asked for from elsewhere.</summary>
    public void Poll()
    {
        if (pauseRequested)
        {
            // RequestPause only sets the flag; this refresh, on the main thread, makes the hook
            // follow the changed Mask.
            hooks.Refresh();
        }
    }

    /// <summary>Says how the script goes on once <see cref="Stopped"/> returns.</summary>
    public void Resume(LuaStepMode mode) => resumeMode = mode;

    /// <summary>Clears breakpoints, steps and the break on error (a client went away); a stopped script goes on.</summary>
    public void Reset()
    {
        breakpoints.Clear();
        breakpointLines.Clear();
        breakOnError = false;
        pauseRequested = false;
        step = LuaStepMode.Continue;
        // Matters during a stop: Stop copies this into step when the callback returns, so a step
        // already chosen through Resume is dropped.
        resumeMode = LuaStepMode.Continue;
        hooks.Refresh();
    }

    /// <summary>
    /// Tests run from cheap to costly, since this is called for each line while the hook is set.
    /// Pause goes before step and step before breakpoint, so a step that ends on a breakpoint line
    /// reports "step" and its condition is not evaluated. The stopped test keeps lines run by
    /// Evaluate during a stop from stopping again.
    /// </summary>
    public void OnHook(IntPtr l, LuaDebugInfo* ar)
    {
        // A function without line information (a stripped chunk, require) has no line to stop at.
        if (stopped || ar->Event != LuaDebugApi.HookLine || ar->CurrentLine < 0)
        {
            return;
        }
        if (pauseRequested)
        {
            Stop(l, 0, "pause", null);
            return;
        }
        if (step != LuaStepMode.Continue && StepEnds(l))
        {
            Stop(l, 0, "step", null);
            return;
        }
        // A line event arrives with CurrentLine filled in, so lines without a breakpoint in any
        // chunk leave here without a lua_getinfo call.
        if (!breakpointLines.Contains(ar->CurrentLine))
        {
            return;
        }
        var line = ar->CurrentLine;
        // Passes the option as constant bytes, which spares marshalling a string on each hit.
        fixed (byte* what = "S\0"u8)
        {
            LuaDebugApi.lua_getinfo_raw(l, what, ar);
        }
        var chunk = LuaDebugApi.Text(ar->Source);
        if (chunk is not null && sources is not null)
        {
            if (!canonical.TryGetValue(chunk, out var key))
            {
                key = sources.Canonical(chunk);
                canonical[chunk] = key;
            }
            chunk = key;
        }
        if (chunk is null || !breakpoints.TryGetValue(chunk, out var lines) || !lines.TryGetValue(line, out var bp))
        {
            return;
        }
        // The condition comes last, as it runs Lua code; a null or empty one stops
        // unconditionally.
        if (bp.Condition is { Length: > 0 } condition && !ConditionHolds(l, condition))
        {
            return;
        }
        Stop(l, 0, "breakpoint", null);
    }

    /// <summary>
    /// For a step begun at depth 3, Over runs through a called function at depth 4 and ends at
    /// depth 3 or less, while Out ends at 2 or less. Both ignore lines run by other coroutines,
    /// whose depths are not comparable; In ends at the next line on any thread.
    /// </summary>
    private bool StepEnds(IntPtr l) => step switch
    {
        LuaStepMode.In => true,
        LuaStepMode.Over => l == stepThread && Depth(l) <= stepDepth,
        LuaStepMode.Out => l == stepThread && Depth(l) < stepDepth,
        _ => false,
    };

    private bool ConditionHolds(IntPtr l, string condition)
    {
        using var restore = new LuaStackTop(l);
        try
        {
            PushEvaluated(l, 0, condition);
            // Lua's truth rule applies: only nil and false fail, so a condition that yields 0 or
            // an empty string stops.
            return LuaApi.lua_toboolean(l, -1) != 0;
        }
        catch (LuaException e)
        {
            // A condition that fails stops, so its author sees why.
            EngineLog.Warning($"breakpoint condition '{condition}' failed: {e.Message}");
            return true;
        }
    }

    /// <summary>
    /// Runs in the error handler, with the error object at stack index 1 and the failing frames
    /// still in place. It climbs to the first script frame and reports the stop there.
    /// </summary>
    private void OnUncaughtError(IntPtr l)
    {
        if (!breakOnError || stopped)
        {
            return;
        }
        var message = LuaApi.ToStringValue(l, 1) ?? "(error object is a " + LuaApi.TypeName(LuaApi.lua_type(l, 1)) + " value)";
        // Level 0 is the error handler itself; the error function and the pending-error raiser are not the failing line.
        var level = 1;
        var raised = false;
        LuaDebugInfo ar;
        while (LuaDebugApi.lua_getstack(l, level, &ar) != 0)
        {
            LuaDebugApi.lua_getinfo(l, "S", &ar);
            var source = LuaDebugApi.Text(ar.Source) ?? "";
            if (!LuaDebugApi.IsNative(LuaDebugApi.Text(ar.What), source) && source != "=prelude" && source != "=hooks")
            {
                break;
            }
            // Remembers that a "=prelude" frame was passed, in which case the line is read from
            // the message below.
            raised |= source == "=prelude";
            level++;
        }
        if (LuaDebugApi.lua_getstack(l, level, &ar) == 0)
        {
            // No script frame was found up to the end of the stack, so the stop shows everything
            // above the handler.
            level = 1;
        }
        else if (raised)
        {
            // A native function's error is raised at the caller's next instruction; its message names the call's line.
            LuaDebugApi.lua_getinfo(l, "Sl", &ar);
            // With the short source "game/app.lua" and the message "game/app.lua:42: bad value",
            // the text between the prefix and the next colon is "42", so errorLine becomes 42.
            // Without a second colon the length is clamped to 0, parsing fails and the frame's own
            // line is used.
            var where = new string((sbyte*)ar.ShortSource) + ":";
            if (message.StartsWith(where, StringComparison.Ordinal)
                && int.TryParse(message.AsSpan(where.Length, Math.Max(0, message.IndexOf(':', where.Length) - where.Length)), NumberStyles.None, CultureInfo.InvariantCulture, out var line))
            {
                errorLine = line;
            }
        }
        Stop(l, level, "exception", message);
        // Cleared only after Stop returns, because StackTrace reads it during the callback.
        errorLine = 0;
    }

    /// <summary>
    /// Holds the thread for the length of one stop. The fields are set before the callback, since
    /// the inspection methods read them, and the step for the next run is chosen only after it.
    /// </summary>
    private void Stop(IntPtr l, int level, string reason, string? text)
    {
        stopped = true;
        stoppedThread = l;
        frameBase = level;
        // Cleared before the callback, so a pause asked for during the stop still takes effect at
        // the next line.
        pauseRequested = false;
        step = LuaStepMode.Continue;
        // The default when the callback returns without calling Resume.
        resumeMode = LuaStepMode.Continue;
        LuaApi.lua_checkstack(l, 20);
        LuaApi.lua_newtable(l);
        holderRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        holderCount = 0;
        try
        {
            Stopped?.Invoke(reason, text);
        }
        catch (Exception e)
        {
            // Logged here because a managed exception must not unwind through Lua's native frames;
            // the script then goes on in the mode already set.
            EngineLog.Exception(e, "debugger stop");
        }
        finally
        {
            // References and the values behind them end together. Numbering starts again at 1 in
            // the next stop, so a client must not keep old references.
            handles.Clear();
            LuaApi.luaL_unref(l, LuaApi.RegistryIndex, holderRef);
            holderRef = 0;
            stopped = false;
            stoppedThread = IntPtr.Zero;
        }
        // Stepping from an error goes on like continue: the error unwinds the frames anyway.
        step = reason == "exception" || disposed ? LuaStepMode.Continue : resumeMode;
        if (step != LuaStepMode.Continue)
        {
            stepThread = l;
            // Measured in the same surroundings as in StepEnds, inside the hook, so the two counts
            // compare directly.
            stepDepth = Depth(l);
        }
        hooks.Refresh();
    }

    /// <summary>
    /// Counts levels by probing until lua_getstack returns 0. The cost grows with the depth of the
    /// stack, and Over and Out pay it on each line event of the stepped thread.
    /// </summary>
    private static int Depth(IntPtr l)
    {
        LuaDebugInfo ar;
        var n = 0;
        while (LuaDebugApi.lua_getstack(l, n, &ar) != 0)
        {
            n++;
        }
        return n;
    }

    private void ThrowIfRunning()
    {
        if (!stopped)
        {
            throw new InvalidOperationException("the script is not stopped");
        }
    }

    /// <summary>The stopped thread's frames, innermost first.</summary>
    public IReadOnlyList<LuaStackFrame> StackTrace()
    {
        ThrowIfRunning();
        var l = stoppedThread;
        var frames = new List<LuaStackFrame>();
        LuaDebugInfo ar;
        for (var level = frameBase; LuaDebugApi.lua_getstack(l, level, &ar) != 0; level++)
        {
            LuaDebugApi.lua_getinfo(l, "nSl", &ar);
            var what = LuaDebugApi.Text(ar.What);
            var name = LuaDebugApi.Text(ar.Name);
            var source = LuaDebugApi.Text(ar.Source);
            var native = LuaDebugApi.IsNative(what, source);
            // The name from the call site comes first, then a name found for the function itself,
            // then a description such as "function <game/app.lua:12>".
            var label = name ?? GlobalName(l, level) ?? (what == "main" ? "main chunk" : native ? "native function" : $"function <{ShortName(source)}:{ar.LineDefined}>");
            var line = level == frameBase && errorLine > 0 ? errorLine : ar.CurrentLine;
            // The frame id is the level plus one: an error stop with frameBase 2 numbers its first
            // frame 3. TryLevel reverses this.
            frames.Add(new LuaStackFrame(level + 1, native ? "[C] " + label : label, native ? null : source, native ? 0 : line));
        }
        return frames;
    }

    private static string? GlobalName(IntPtr l, int level)
    {
        using var restore = new LuaStackTop(l);
        LuaDebugInfo ar;
        if (LuaDebugApi.lua_getstack(l, level, &ar) == 0)
        {
            return null;
        }
        // Option "f" pushes the frame's function, which is why the stack top is its index on the
        // next line.
        LuaDebugApi.lua_getinfo(l, "f", &ar);
        return LuaFunctionNames.Find(l, LuaApi.lua_gettop(l));
    }

    private static string ShortName(string? source) => source is { Length: > 1 } s && (s[0] == '@' || s[0] == '=') ? s[1..] : source ?? "?";

    private bool TryLevel(int frameId, out int level)
    {
        level = frameId - 1;
        LuaDebugInfo ar;
        // Rejects the error handler's levels below frameBase as well as ids past the end of the
        // stack.
        return level >= frameBase && LuaDebugApi.lua_getstack(stoppedThread, level, &ar) != 0;
    }

    /// <summary>The scopes of a frame: its locals, its upvalues and the globals.</summary>
    public IReadOnlyList<LuaVariable> Scopes(int frameId)
    {
        ThrowIfRunning();
        if (!TryLevel(frameId, out var level))
        {
            throw new ArgumentException($"no frame {frameId}");
        }
        // The handles record only a kind and a level; contents are read when Variables is called,
        // so they reflect any evaluation made in between.
        return
        [
            new LuaVariable("Locals", "", "scope", AddHandle(new Handle(HandleKind.Locals, level, 0))),
            new LuaVariable("Upvalues", "", "scope", AddHandle(new Handle(HandleKind.Upvalues, level, 0))),
            new LuaVariable("Globals", "", "scope", AddHandle(new Handle(HandleKind.Globals, 0, 0))),
        ];
    }

    /// <summary>The children of a reference from <see cref="Scopes"/> or from an expandable variable.</summary>
    public IReadOnlyList<LuaVariable> Variables(int reference)
    {
        ThrowIfRunning();
        // Valid references run from 1 to the handle count, so the 0 of a value without children is
        // refused.
        if (reference < 1 || reference > handles.Count)
        {
            throw new ArgumentException($"no variables {reference}");
        }
        var h = handles[reference - 1];
        var l = stoppedThread;
        using var restore = new LuaStackTop(l);
        LuaApi.lua_checkstack(l, 20);
        var list = new List<LuaVariable>();
        switch (h.Kind)
        {
            case HandleKind.Locals:
                ListLocals(l, h.Level, list);
                break;
            case HandleKind.Upvalues:
                ListUpvalues(l, h.Level, list);
                break;
            case HandleKind.Globals:
                LuaApi.lua_pushglobaltable(l);
                ListTable(l, list);
                break;
            case HandleKind.Value:
                PushHeld(l, h.Index);
                // Hold is called only for tables and userdata, so whatever is not a table here is
                // userdata.
                if (LuaApi.lua_type(l, -1) == LuaApi.TTable)
                {
                    ListTable(l, list);
                }
                else
                {
                    ListUserData(l, list);
                }
                break;
        }
        return list;
    }

    private void ListLocals(IntPtr l, int level, List<LuaVariable> list)
    {
        LuaDebugInfo ar;
        if (LuaDebugApi.lua_getstack(l, level, &ar) == 0)
        {
            return;
        }
        // lua_getlocal pushes a value with each name and pushes nothing once it returns null,
        // hence one pop per turn. Positive numbers cover parameters and active locals; varargs
        // have negative ones and are not listed.
        for (var n = 1; ; n++)
        {
            var name = LuaDebugApi.Text(LuaDebugApi.lua_getlocal(l, &ar, n));
            if (name is null)
            {
                break;
            }
            // "(temporary)", "(for state)" and the like are the compiler's, not the script's.
            if (!name.StartsWith('('))
            {
                list.Add(Describe(l, name));
            }
            LuaApi.lua_pop(l, 1);
        }
    }

    private void ListUpvalues(IntPtr l, int level, List<LuaVariable> list)
    {
        LuaDebugInfo ar;
        if (LuaDebugApi.lua_getstack(l, level, &ar) == 0)
        {
            return;
        }
        LuaDebugApi.lua_getinfo(l, "f", &ar);
        // An absolute index, because each upvalue is pushed above the function. Native functions'
        // upvalues have empty names and are shown as "?".
        var func = LuaApi.lua_gettop(l);
        for (var n = 1; ; n++)
        {
            var name = LuaDebugApi.Text(LuaDebugApi.lua_getupvalue(l, func, n));
            if (name is null)
            {
                break;
            }
            // _ENV is the globals, which have their own scope.
            if (name != "_ENV")
            {
                list.Add(Describe(l, name.Length == 0 ? "?" : name));
            }
            LuaApi.lua_pop(l, 1);
        }
    }

    /// <summary>
    /// Expects the table on top of the stack. lua_next gives no useful order, so entries are
    /// sorted: numbers by value, then the rest by text. Keys 10, 2, "b", "a" and true come out as
    /// [2], [10], [true], a, b.
    /// </summary>
    private void ListTable(IntPtr l, List<LuaVariable> list)
    {
        var table = LuaApi.lua_gettop(l);
        var entries = new List<(object Key, LuaVariable Variable)>();
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, table) != 0)
        {
            // Past the cap the walk still goes on to its end, where lua_next leaves nothing on the
            // stack. The entries kept are the first ones met, not those that sort first.
            if (entries.Count < MaxChildren)
            {
                // Keys are read by type because lua_tolstring turns a number key into a string in
                // place, which would confuse lua_next.
                object key = LuaApi.lua_type(l, -2) switch
                {
                    LuaApi.TNumber => LuaApi.ToNumber(l, -2),
                    LuaApi.TString => LuaApi.ToStringValue(l, -2) ?? "",
                    _ => "[" + Describe(l, -2, hold: false).Value + "]",
                };
                var name = key is double d ? "[" + FormatNumber(l, -2, d) + "]" : (string)key;
                entries.Add((key, Describe(l, name)));
            }
            // Pops only the value; lua_next needs the key to find the next entry.
            LuaApi.lua_pop(l, 1);
        }
        entries.Sort((a, b) => (a.Key, b.Key) switch
        {
            (double x, double y) => x.CompareTo(y),
            (double, _) => -1,
            (_, double) => 1,
            _ => string.CompareOrdinal((string)a.Key, (string)b.Key),
        });
        list.AddRange(entries.Select(e => e.Variable));
        if (LuaApi.lua_getmetatable(l, table) != 0)
        {
            list.Add(Describe(l, "[metatable]"));
            LuaApi.lua_pop(l, 1);
        }
    }

    private void ListUserData(IntPtr l, List<LuaVariable> list)
    {
        var at = LuaApi.lua_gettop(l);
        if (LuaMarshal.TryGetObject(l, at, out var o) && o is not null)
        {
            var type = o.GetType();
            list.Add(new LuaVariable("[type]", type.FullName ?? type.Name, "string", 0));
            foreach (var p in type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Where(p => p.CanRead && p.GetIndexParameters().Length == 0)
                .OrderBy(p => p.Name, StringComparer.Ordinal)
                .Take(MaxChildren))
            {
                string text;
                try
                {
                    // Reading a property runs the object's own getter. Reflection wraps what a
                    // getter throws, so the catch shows the inner exception's message as the
                    // value.
                    text = Clip(Convert.ToString(p.GetValue(o), CultureInfo.InvariantCulture) ?? "null");
                }
                catch (Exception e)
                {
                    text = "<" + (e.InnerException ?? e).Message + ">";
                }
                list.Add(new LuaVariable(p.Name, text, p.PropertyType.Name, 0));
            }
        }
        if (LuaApi.lua_getmetatable(l, at) != 0)
        {
            list.Add(Describe(l, "[metatable]"));
            LuaApi.lua_pop(l, 1);
        }
    }

    /// <summary>The value on top of the stack as a variable; a table or userdata is held for expansion.</summary>
    private LuaVariable Describe(IntPtr l, string name)
    {
        var v = Describe(l, -1, hold: true);
        return v with { Name = name };
    }

    /// <summary>
    /// Tables are described by raw length and address, without metamethods, so listing one runs no
    /// script code. With hold false the reference stays 0, which suits table keys and results
    /// outside a stop.
    /// </summary>
    private LuaVariable Describe(IntPtr l, int idx, bool hold)
    {
        var t = LuaApi.lua_type(l, idx);
        var type = LuaApi.TypeName(t);
        string text;
        var reference = 0;
        switch (t)
        {
            case LuaApi.TNil:
                text = "nil";
                break;
            case LuaApi.TBoolean:
                text = LuaApi.lua_toboolean(l, idx) != 0 ? "true" : "false";
                break;
            case LuaApi.TNumber:
                text = FormatNumber(l, idx, LuaApi.ToNumber(l, idx));
                break;
            case LuaApi.TString:
                text = "\"" + Clip(LuaApi.ToStringValue(l, idx) ?? "") + "\"";
                break;
            case LuaApi.TTable:
                var length = LuaApi.lua_rawlen(l, idx);
                text = string.Format(CultureInfo.InvariantCulture, "table: 0x{0:x}{1}", (ulong)LuaDebugApi.lua_topointer(l, idx), length > 0 ? $" [{length}]" : "");
                reference = hold ? Hold(l, idx) : 0;
                break;
            case LuaApi.TFunction:
                text = DescribeFunction(l, idx);
                break;
            case LuaApi.TUserData:
                text = DescribeUserData(l, idx);
                reference = hold ? Hold(l, idx) : 0;
                break;
            default:
                text = string.Format(CultureInfo.InvariantCulture, "{0}: 0x{1:x}", type, (ulong)LuaDebugApi.lua_topointer(l, idx));
                break;
        }
        return new LuaVariable("", text, type, reference);
    }

    /// <summary>
    /// Integers are read as integers because a double cannot hold all 64-bit values:
    /// 9007199254740993 would show as 9007199254740992.
    /// </summary>
    private static string FormatNumber(IntPtr l, int idx, double d) =>
        LuaApi.lua_isinteger(l, idx) != 0
            ? LuaApi.ToInteger(l, idx).ToString(CultureInfo.InvariantCulture)
            : d.ToString("R", CultureInfo.InvariantCulture);

    private static string DescribeFunction(IntPtr l, int idx)
    {
        LuaDebugInfo ar;
        LuaApi.lua_pushvalue(l, idx);
        // The ">" option pops the function it describes, so a copy is pushed first and the
        // caller's value stays in place.
        LuaDebugApi.lua_getinfo(l, ">S", &ar);
        var source = LuaDebugApi.Text(ar.Source);
        return LuaDebugApi.IsNative(LuaDebugApi.Text(ar.What), source)
            ? "function: [C]"
            : string.Format(CultureInfo.InvariantCulture, "function: {0}:{1}", ShortName(source), ar.LineDefined);
    }

    private static string DescribeUserData(IntPtr l, int idx)
    {
        if (!LuaMarshal.TryGetObject(l, idx, out var o) || o is null)
        {
            return string.Format(CultureInfo.InvariantCulture, "userdata: 0x{0:x}", (ulong)LuaDebugApi.lua_topointer(l, idx));
        }
        string text;
        try
        {
            text = o.ToString() ?? "";
        }
        catch (Exception e)
        {
            text = "<" + e.Message + ">";
        }
        var name = o.GetType().Name;
        // The default ToString returns the full type name; then, or when the text is empty, the
        // short type name alone is shown.
        return Clip(text == o.GetType().FullName || text.Length == 0 ? name : name + ": " + text);
    }

    private static string Clip(string s) => s.Length > MaxText ? s[..MaxText] + "…" : s;

    private int Hold(IntPtr l, int idx)
    {
        // Made absolute first: after the holder table is pushed, -1 would mean the holder and not
        // the value.
        idx = LuaApi.lua_absindex(l, idx);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, holderRef);
        LuaApi.lua_pushvalue(l, idx);
        // Stores and pops the copy under a new index. A value met twice is held twice, and
        // children are listed only on request, so tables that contain themselves cause no endless
        // walk.
        LuaApi.lua_rawseti(l, -2, ++holderCount);
        LuaApi.lua_pop(l, 1);
        return AddHandle(new Handle(HandleKind.Value, 0, holderCount));
    }

    private void PushHeld(IntPtr l, int index)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, holderRef);
        LuaApi.lua_rawgeti(l, -1, index);
        LuaApi.lua_remove(l, -2);
    }

    private int AddHandle(Handle h)
    {
        handles.Add(h);
        return handles.Count;
    }

    /// <summary>
    /// Evaluates an expression (or, when it is not one, runs it as statements) in a frame's scope: its locals,
    /// then its upvalues, then its globals, which an assignment writes to. Without a frame (or while running)
    /// it sees the globals only. A Lua error comes back as a <see cref="LuaException"/>.
    /// </summary>
    public LuaVariable Evaluate(string code, int? frameId)
    {
        int level = -1;
        if (frameId is { } id)
        {
            ThrowIfRunning();
            if (!TryLevel(id, out level))
            {
                throw new ArgumentException($"no frame {id}");
            }
        }
        // During a stop the code runs on the stopped thread even without a frame id; level -1 then
        // limits it to the globals.
        var l = stopped ? stoppedThread : state.Handle;
        using var restore = new LuaStackTop(l);
        LuaApi.lua_checkstack(l, 20);
        PushEvaluated(l, level, code);
        // Values can be held only during a stop, while the holder table exists; otherwise the
        // result has no children.
        return stopped ? Describe(l, "result") : Describe(l, -1, hold: false) with { Name = "result" };
    }

    /// <summary>
    /// Leaves the result on top with the scope table beneath it. On failure it throws without
    /// popping, so callers restore the stack.
    /// </summary>
    private void PushEvaluated(IntPtr l, int level, string code)
    {
        PushScope(l, level);
        var env = LuaApi.lua_gettop(l);
        // "x + 1" loads as "return x + 1"; "x = 1" does not load that way and is tried again as it
        // stands.
        if (LuaApi.LoadBuffer(l, Encoding.UTF8.GetBytes("return " + code), "=(eval)") != 0)
        {
            // Not an expression: statements, else the expression's own complaint.
            var syntax = LuaApi.ToStringValue(l, -1) ?? "syntax error";
            LuaApi.lua_pop(l, 1);
            if (LuaApi.LoadBuffer(l, Encoding.UTF8.GetBytes(code), "=(eval)") != 0)
            {
                throw new LuaException(syntax);
            }
        }
        LuaApi.lua_pushvalue(l, env);
        // A freshly loaded chunk has _ENV as its first upvalue, so replacing it makes the code's
        // free names resolve in the scope table.
        LuaDebugApi.lua_setupvalue(l, -2, 1);
        // Asks for exactly one result: statements without a return yield nil, and of several
        // values only the first is kept.
        var status = LuaApi.lua_pcallk(l, 0, 1, 0, IntPtr.Zero, IntPtr.Zero);
        if (status != 0)
        {
            throw new LuaException(LuaApi.ToStringValue(l, -1) ?? "(error object is not a string)");
        }
        // A native function the code called may have left its error for the next instruction: it is the code's.
        if (LuaErrors.TakePending(l) is { } pending)
        {
            throw new LuaException(pending);
        }
    }

    /// <summary>Pushes a table holding the frame's upvalues and locals, falling back to (and writing to) the frame's globals.</summary>
    private static void PushScope(IntPtr l, int level)
    {
        // The table holds copies. Assigning to a local's name changes the copy and not the running
        // frame, though changes inside a table it refers to are seen by the script.
        LuaApi.lua_newtable(l);
        var env = LuaApi.lua_gettop(l);
        LuaApi.lua_pushglobaltable(l);
        var globals = LuaApi.lua_gettop(l);
        LuaDebugInfo ar;
        if (level >= 0 && LuaDebugApi.lua_getstack(l, level, &ar) != 0)
        {
            LuaDebugApi.lua_getinfo(l, "f", &ar);
            var func = LuaApi.lua_gettop(l);
            for (var n = 1; ; n++)
            {
                var name = LuaDebugApi.Text(LuaDebugApi.lua_getupvalue(l, func, n));
                if (name is null)
                {
                    break;
                }
                if (name == "_ENV")
                {
                    // A function with its own _ENV uses that in place of the global table.
                    // lua_replace pops the value, so this path needs no lua_pop.
                    LuaApi.lua_replace(l, globals);
                    continue;
                }
                if (name.Length > 0)
                {
                    LuaApi.lua_setfield(l, env, name);
                }
                else
                {
                    LuaApi.lua_pop(l, 1);
                }
            }
            LuaApi.lua_pop(l, 1);
            // Locals come after upvalues so that they win on equal names. Among locals the later,
            // inner one wins: with an outer x of 1 and an inner x of 2, x is 2.
            for (var n = 1; ; n++)
            {
                var name = LuaDebugApi.Text(LuaDebugApi.lua_getlocal(l, &ar, n));
                if (name is null)
                {
                    break;
                }
                if (!name.StartsWith('('))
                {
                    LuaApi.lua_setfield(l, env, name);
                }
                else
                {
                    LuaApi.lua_pop(l, 1);
                }
            }
        }
        LuaApi.lua_newtable(l);
        LuaApi.lua_pushvalue(l, globals);
        LuaApi.lua_setfield(l, -2, "__index");
        LuaApi.lua_pushvalue(l, globals);
        LuaApi.lua_setfield(l, -2, "__newindex");
        // Attached only after the table is filled; earlier, __newindex would have sent the frame's
        // names into the globals.
        LuaApi.lua_setmetatable(l, env);
        LuaApi.lua_settop(l, env);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        // Set before the cleanup, so a second call returns at once, and a stop still in progress
        // ends as continue whatever Resume said.
        disposed = true;
        Reset();
        hooks.Remove(this);
        if (state.UncaughtError == OnUncaughtError)
        {
            state.UncaughtError = null;
        }
    }

    private enum HandleKind
    {
        Locals,
        Upvalues,
        Globals,
        Value,
    }

    /// <summary>
    /// Level serves Locals and Upvalues, and Index is a Value's place in the holder table; the
    /// field a kind does not use is 0.
    /// </summary>
    private readonly record struct Handle(HandleKind Kind, int Level, int Index);
}
