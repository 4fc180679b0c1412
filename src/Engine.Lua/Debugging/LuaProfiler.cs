/*
 * Charges elapsed clock time to the nodes of a call tree, whose first level is the frame phases
 * and whose deeper levels are script and native functions. EnterPhase, Enter, Leave and the count
 * hook each go through Mark, which gives the time since the previous mark to one node, and then
 * choose the node that is current next. FrameOf and Frame turn Lua debug records into small
 * integer ids, which key the tree and index the frame list. Write flattens the tree into stacks
 * with weights and hands them to one of two writers. The constructor registers the profiler with
 * the state's hooks and as its call observer, and Dispose undoes both.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Lua.Debugging;

/// <summary>
/// A sampled profile of the scripts inside the frame's C# phases. Lua's count hook takes the script stack every
/// <see cref="Instructions"/> instructions and the time since the last mark goes to that stack; calls from
/// native code into Lua and the phase marks of the frame close the time between samples, so time outside the
/// scripts stays with its phase. Written as speedscope JSON (a ".json" file) or as collapsed stacks (any other
/// name, one "a;b;c weight" line per stack, weights in microseconds), which flame-graph viewers open.
/// </summary>
public sealed unsafe class LuaProfiler : ILuaHookClient, ILuaCallObserver, IDisposable
{
    public const int Instructions = 1000;
    private const int MaxDepth = 64;

    private readonly LuaState state;
    private readonly LuaHooks hooks;
    private readonly TimeProvider clock;
    private readonly LuaSourceMap sources;
    private readonly Node root = new(-1);
    /// <summary>
    /// Looks functions up by the raw pointers Lua reports, so a function met before costs no string
    /// decoding and no name search. Different keys that lead to the same label and file still share
    /// one id through frameByName.
    /// </summary>
    private readonly Dictionary<(IntPtr Source, int Line, IntPtr Name), int> frameIds = new();
    private readonly Dictionary<string, int> frameByName = new(StringComparer.Ordinal);
    private readonly List<(string Name, string? File, int Line)> frames = [];
    /// <summary>
    /// The node that was current before each native call into Lua still running, innermost on top.
    /// Samples move current but leave this alone, so Leave can return to the caller's node.
    /// </summary>
    private readonly Stack<Node> outer = new();
    /// <summary>
    /// Reused by each sample to avoid an allocation; only the entries below that sample's depth are
    /// meaningful.
    /// </summary>
    private readonly int[] walk = new int[MaxDepth];
    private readonly long started;
    private Node current;
    private Node phase;
    private long last;
    private long samples;
    private bool disposed;

    public LuaProfiler(LuaState state, TimeProvider clock, LuaSourceMap sources)
    {
        this.state = state;
        this.clock = clock;
        this.sources = sources;
        started = last = clock.GetTimestamp();
        // Time from construction to the first EnterPhase goes to this node.
        phase = current = root.Child(Frame("(outside the frame)", null, 0));
        hooks = state.UseHooks();
        // Add reads Mask and Count at once and may set the hook, so the clock, phase and current
        // node have to be ready before it.
        hooks.Add(this);
        state.CallObserver = this;
    }

    /// <summary>
    /// Zero after disposal, so the hook dispatcher skips this client even before the list lets go
    /// of it.
    /// </summary>
    public int Mask => disposed ? 0 : LuaDebugApi.MaskCount;

    /// <summary>
    /// LuaHooks merges clients by the smallest count, so samples can come more often than this.
    /// Weights stay right because they are measured time, not a number of samples.
    /// </summary>
    public int Count => Instructions;

    /// <summary>Stacks sampled so far (count hooks and phase marks).</summary>
    public long Samples => samples;

    public double RecordedSeconds => clock.GetElapsedTime(started).TotalSeconds;

    /// <summary>The frame moved on to another step (<see cref="EngineLoop.PhaseStarted"/>).</summary>
    public void EnterPhase(FramePhase next)
    {
        // The old node must be charged before current changes, or its time would land on the new
        // phase.
        Mark(current);
        // The same phase name yields the same id and so the same node, which makes a phase add up
        // over all its frames.
        phase = current = root.Child(Frame(PhaseName(next), null, 0));
        // A Leave that arrives after its entry was dropped here falls back to the new phase.
        outer.Clear();
    }

    private static string PhaseName(FramePhase p) => p switch
    {
        FramePhase.Input => "frame: input",
        FramePhase.Starts => "frame: starts",
        FramePhase.FixedUpdate => "frame: fixed update",
        FramePhase.Update => "frame: update",
        FramePhase.Routines => "frame: routines",
        FramePhase.Queues => "frame: main-thread queue",
        FramePhase.LateUpdate => "frame: late update",
        FramePhase.Render => "frame: render",
        FramePhase.EndOfFrame => "frame: end of frame",
        _ => "between frames",
    };

    public void Enter(IntPtr l, int funcIndex)
    {
        Mark(current);
        outer.Push(current);
        LuaDebugInfo ar;
        LuaApi.lua_pushvalue(l, funcIndex);
        // The ">" option takes the function from the top of the stack, which consumes the copy
        // pushed above and leaves funcIndex valid for FrameOf, even when it is relative to the
        // top.
        LuaDebugApi.lua_getinfo(l, ">S", &ar);
        current = current.Child(FrameOf(&ar, l, -1, funcIndex));
    }

    public void Leave()
    {
        Mark(current);
        current = outer.Count > 0 ? outer.Pop() : phase;
    }

    public void OnHook(IntPtr l, LuaDebugInfo* ar)
    {
        if (ar->Event != LuaDebugApi.HookCount)
        {
            return;
        }
        var depth = 0;
        LuaDebugInfo info;
        // Level 0 is the innermost function, so a stack deeper than MaxDepth keeps its 64
        // innermost frames and loses the outer ones.
        while (depth < MaxDepth && LuaDebugApi.lua_getstack(l, depth, &info) != 0)
        {
            fixed (byte* what = "Sn\0"u8)
            {
                LuaDebugApi.lua_getinfo_raw(l, what, &info);
            }
            walk[depth] = FrameOf(&info, l, depth, 0);
            depth++;
        }
        // The thread's stack holds every script frame down to the native call that entered Lua, outer ones included.
        var node = phase;
        // Walks from the outermost frame inwards: with walk holding c, b, a, the path becomes
        // phase, a, b, c.
        for (var i = depth - 1; i >= 0; i--)
        {
            node = node.Child(walk[i]);
        }
        // The time since the last mark goes to the stack just seen, not to the previous current
        // node; whatever follows is charged here too until the next mark.
        Mark(node);
        current = node;
    }

    private void Mark(Node node)
    {
        var now = clock.GetTimestamp();
        // Consecutive marks share their end and start, so no interval is lost or counted twice.
        // Ticks is a node's own time, without its children's.
        node.Ticks += now - last;
        last = now;
        // Counts every mark, so Enter, Leave and Write raise it as well.
        samples++;
    }

    /// <summary>The frame of a function: its level on the stack of <paramref name="l"/>, or the stack slot it is in (level -1).</summary>
    private int FrameOf(LuaDebugInfo* ar, IntPtr l, int level, int funcIndex)
    {
        var key = ((IntPtr)ar->Source, ar->LineDefined, (IntPtr)ar->Name);
        if (frameIds.TryGetValue(key, out var id))
        {
            return id;
        }
        var what = LuaDebugApi.Text(ar->What);
        var source = LuaDebugApi.Text(ar->Source) ?? "?";
        // The name Lua gives from the call site wins. The search through loaded modules runs only
        // for Lua functions without one, and only when the key is new, since the result is cached
        // below.
        var name = LuaDebugApi.Text(ar->Name) ?? (what == "Lua" ? NameOf(l, level, funcIndex) : null);
        string label;
        string? file = null;
        var native = LuaDebugApi.IsNative(what, source);
        if (native)
        {
            label = "[C] " + (name ?? "native function");
        }
        else
        {
            file = sources.PathFor(source);
            var shortName = Path.GetFileName(file);
            label = what == "main"
                ? $"main chunk ({shortName})"
                : $"{name ?? "function"} ({shortName}:{ar->LineDefined.ToString(CultureInfo.InvariantCulture)})";
        }
        id = Frame(label, file, native ? 0 : ar->LineDefined);
        frameIds[key] = id;
        return id;
    }

    private static string? NameOf(IntPtr l, int level, int funcIndex)
    {
        if (level < 0)
        {
            return LuaFunctionNames.Find(l, funcIndex);
        }
        LuaDebugInfo ar;
        if (LuaDebugApi.lua_getstack(l, level, &ar) == 0)
        {
            return null;
        }
        // The "f" option pushes the function, which is why it is searched for at -1 and popped
        // afterwards.
        LuaDebugApi.lua_getinfo(l, "f", &ar);
        var name = LuaFunctionNames.Find(l, -1);
        LuaApi.lua_pop(l, 1);
        return name;
    }

    private int Frame(string name, string? file, int line)
    {
        // The line is not part of the key, so the first line given for a label and file is the one
        // kept. Script function labels carry their line already, which keeps two functions of one
        // name apart.
        var key = name + "\0" + file;
        if (!frameByName.TryGetValue(key, out var id))
        {
            id = frames.Count;
            frames.Add((name, file, line));
            frameByName[key] = id;
        }
        return id;
    }

    /// <summary>Writes the profile so far: speedscope JSON for a ".json" file, collapsed stacks otherwise.</summary>
    public void Write(string file)
    {
        // Brings the time up to this moment into the output; recording then goes on from here.
        Mark(current);
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        var stacks = new List<(int[] Stack, long Ticks)>();
        Collect(root, [], stacks);
        // The profile is built beside its target and moved over it once the stream is closed, so a
        // failed write leaves an earlier profile intact.
        var temp = file + ".part";
        using (var stream = File.Create(temp))
        {
            if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                WriteSpeedscope(stream, stacks);
            }
            else
            {
                WriteCollapsed(stream, stacks);
            }
        }
        File.Move(temp, file, overwrite: true);
    }

    private static void Collect(Node node, List<int> path, List<(int[] Stack, long Ticks)> into)
    {
        // The root's id of -1 is no frame, so it stays out of every path. Nodes without time of
        // their own give no stack but are still descended into.
        if (node.Id >= 0)
        {
            path.Add(node.Id);
            if (node.Ticks > 0)
            {
                into.Add((path.ToArray(), node.Ticks));
            }
        }
        foreach (var child in node.Children.Values)
        {
            Collect(child, path, into);
        }
        if (node.Id >= 0)
        {
            path.RemoveAt(path.Count - 1);
        }
    }

    /// <summary>
    /// With a frequency of 10,000,000 ticks a second, 25,000 ticks give 2.5 ms.
    /// </summary>
    private double Milliseconds(long ticks) => ticks * 1000.0 / clock.TimestampFrequency;

    private void WriteSpeedscope(Stream stream, List<(int[] Stack, long Ticks)> stacks)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
        json.WriteStartObject();
        json.WriteString("$schema", "https://www.speedscope.app/file-format-schema.json");
        json.WriteString("exporter", "shell player --profile");
        json.WriteString("name", "Lua scripts and frame phases");
        json.WriteStartObject("shared");
        json.WriteStartArray("frames");
        // Samples refer to frames by position, so this list must be written in id order and in
        // full.
        foreach (var (name, file, line) in frames)
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            if (file is not null)
            {
                json.WriteString("file", file);
                json.WriteNumber("line", line);
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteStartArray("profiles");
        json.WriteStartObject();
        json.WriteString("type", "sampled");
        json.WriteString("name", "main thread");
        json.WriteString("unit", "milliseconds");
        json.WriteNumber("startValue", 0);
        // Stacks come in tree order, not in the order they ran, so the end value is the sum of the
        // weights.
        json.WriteNumber("endValue", Milliseconds(stacks.Sum(s => s.Ticks)));
        json.WriteStartArray("samples");
        foreach (var (stack, _) in stacks)
        {
            json.WriteStartArray();
            foreach (var f in stack)
            {
                json.WriteNumberValue(f);
            }
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteStartArray("weights");
        foreach (var (_, ticks) in stacks)
        {
            json.WriteNumberValue(Math.Round(Milliseconds(ticks), 4));
        }
        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private void WriteCollapsed(Stream stream, List<(int[] Stack, long Ticks)> stacks)
    {
        using var text = new StreamWriter(stream, new UTF8Encoding(false));
        foreach (var (stack, ticks) in stacks)
        {
            // ';' separates frames in this format, so a name keeps none of its own.
            text.Write(string.Join(';', stack.Select(f => frames[f].Name.Replace(';', ','))));
            text.Write(' ');
            // Weights are whole microseconds, and a stack that took less than one is written as 1
            // rather than 0.
            text.Write(Math.Max(1, (long)Math.Round(Milliseconds(ticks) * 1000)).ToString(CultureInfo.InvariantCulture));
            text.Write('\n');
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        hooks.Remove(this);
        // An observer set later by someone else is left in place.
        if (state.CallObserver == this)
        {
            state.CallObserver = null;
        }
    }

    private sealed class Node(int id)
    {
        public readonly int Id = id;
        public readonly Dictionary<int, Node> Children = new();
        public long Ticks;

        public Node Child(int frame)
        {
            if (!Children.TryGetValue(frame, out var child))
            {
                child = new Node(frame);
                Children[frame] = child;
            }
            return child;
        }
    }
}
