using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Lua.Debugging;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// The one Lua 5.4 state of the process. Touch it on the main thread only: handles created from it
/// (<see cref="LuaFunction"/>, <see cref="LuaTable"/>) call back into it without locking.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    public const string DefaultChunkName = "LuaState";

    private const int MemoryErrorStatus = 4;

    private static readonly Dictionary<IntPtr, LuaState> States = new();
    private static volatile Lookup? lastLookup;

    private readonly KeraLua.Lua lua;
    private readonly IntPtr main;
    private readonly ConcurrentQueue<int> releaseQueue = new();
    private readonly LuaMemoryBudget memory;
    private bool disposed;
    private bool started;
    private bool baseLibsOpened;

    internal readonly int ErrorTableRef;
    internal readonly int SetHookRef;
    internal readonly int RaiserRef;
    internal readonly int UserDataCacheRef;
    internal readonly int FunctionIdsRef;
    internal readonly int ImportRef;

    public LuaState()
    {
        lua = new KeraLua.Lua(openLibs: true);
        main = lua.Handle;
        memory = new LuaMemoryBudget(main);
        lock (States)
        {
            States[main] = this;
        }
        Objects = new LuaObjectTable();
        Classes = new LuaClassRegistry(this);

        var l = main;
        LuaApi.lua_newtable(l);
        LuaApi.lua_newtable(l);
        LuaApi.PushString(l, "k");
        LuaApi.lua_setfield(l, -2, "__mode");
        LuaApi.lua_setmetatable(l, -2);
        ErrorTableRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);

        UserDataCacheRef = NewWeakTable("v");
        FunctionIdsRef = NewWeakTable("k");

        LuaApi.lua_getglobal(l, "debug");
        LuaApi.lua_getfield(l, -1, "sethook");
        SetHookRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_pop(l, 1);

        // The prelude returns the hook that raises pending native errors and the import function.
        LoadChunk(Encoding.UTF8.GetBytes(LuaPrelude.Source), "=prelude");
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, ErrorTableRef);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, SetHookRef);
        LuaApi.lua_pushcfunction(l, &UnhookImpl);
        ProtectedCall(3, 2);
        ImportRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        RaiserRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);

        InstallSearcher();

        // Scripts' print goes to the engine log, and so to player.log, not to the process's standard output.
        LuaNative.PushFunction(l, &Print);
        LuaApi.lua_setglobal(l, "print");
    }

    /// <summary>The state's shared hook (debugger, profiler); null until <see cref="UseHooks"/>.</summary>
    public LuaHooks? Hooks { get; private set; }

    /// <summary>Makes the shared hook; from then on coroutines are tracked so each gets it. Call before scripts make coroutines.</summary>
    public LuaHooks UseHooks()
    {
        ThrowIfDisposed();
        return Hooks ??= new LuaHooks(this);
    }

    /// <summary>
    /// Called on the main thread with the failing thread when an error is about to leave Lua into native code
    /// (a call made through this state), before the stack unwinds: a debugger stops there.
    /// </summary>
    public Action<IntPtr>? UncaughtError { get; set; }

    /// <summary>Told of each call from native code into Lua (a profiler's entry and exit marks).</summary>
    public ILuaCallObserver? CallObserver { get; set; }

    /// <summary>Gives the running thread back the shared hook, or none: what the pending-error raiser does once it is done.</summary>
    internal void RestoreHook(IntPtr l)
    {
        if (Hooks is { } hooks)
        {
            hooks.Restore(l);
        }
        else
        {
            LuaDebugApi.lua_sethook(l, null, 0, 0);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnhookImpl(IntPtr l)
    {
        FromHandle(l).RestoreHook(l);
        return 0;
    }

    /// <summary>Lua's print: every argument through tostring, tab-separated, as one engine log line.</summary>
    private static int Print(IntPtr l)
    {
        var count = LuaApi.lua_gettop(l);
        var text = new StringBuilder();
        for (var i = 1; i <= count; i++)
        {
            if (i > 1)
            {
                text.Append('\t');
            }
            var p = LuaApi.luaL_tolstring(l, i, out var length);
            text.Append(Encoding.UTF8.GetString((byte*)p, (int)length));
            LuaApi.lua_settop(l, -2);
        }
        EngineLog.Info(text.ToString());
        return 0;
    }

    /// <summary>Bytes the state may hold (0: no limit); an allocation past it fails as Lua's memory error, naming the limit.</summary>
    public long MemoryLimit
    {
        get => memory.Limit;
        set => memory.Limit = value;
    }

    /// <summary>The raw KeraLua state, for the binding and native modules.</summary>
    public KeraLua.Lua Raw => lua;

    public IntPtr Handle => main;

    public bool IsDisposed => disposed;

    public bool IsStarted => started;

    /// <summary>Objects handed to Lua, by the id stored in their userdata.</summary>
    public LuaObjectTable Objects { get; }

    /// <summary>Metatables and class tables of the bound native types.</summary>
    public LuaClassRegistry Classes { get; }

    /// <summary>
    /// Serves <c>require</c> in place of the file search: called with the module name (dots turned into
    /// slashes, no extension); a null result means the module does not exist.
    /// </summary>
    public Func<string, byte[]?>? ModuleReader { get; set; }

    /// <summary>Counts the live reloads of the scripts' code, so native code that keeps function handles knows to look them up again.</summary>
    public long CodeVersion { get; set; }

    /// <summary>The file a module read by <see cref="ModuleReader"/> came from, for its chunk name; null names it "@module.lua".</summary>
    public Func<string, string?>? ModuleChunkPath { get; set; }

    /// <summary>Serves <c>require</c> like <see cref="ModuleReader"/>, without a managed string per module; it is asked first when set.</summary>
    public LuaModuleSource? ModuleSource { get; set; }

    /// <summary>Runs while the base libraries are opened: registers the native classes for Lua.</summary>
    public Action<LuaState>? Binder { get; set; }

    /// <summary>Finds the state of a raw Lua thread (the main thread or a coroutine).</summary>
    public static LuaState FromHandle(IntPtr l)
    {
        // Coroutines copy the main thread's extra space, which holds a handle unique to the state: one read
        // answers the common case; the pair is published as one object so threads never see a torn cache.
        var extra = *(IntPtr*)(l - IntPtr.Size);
        var cached = lastLookup;
        if (cached is not null && cached.Extra == extra && extra != IntPtr.Zero)
        {
            return cached.State;
        }
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, 1);
        var key = LuaApi.lua_tothread(l, -1);
        LuaApi.lua_settop(l, -2);
        lock (States)
        {
            var found = States[key];
            lastLookup = new Lookup(extra, found);
            return found;
        }
    }

    private sealed record Lookup(IntPtr Extra, LuaState State);

    /// <summary>Registers the native Lua modules for <c>require</c>; the state is usable before, but scripts expect these.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (started)
        {
            return;
        }
        started = true;
        Modules.LuaModules.Register(this);
    }

    /// <summary>
    /// Runs the <see cref="Binder"/>, then imports the <see cref="ImportedNamespaces"/> as globals. Runs once.
    /// </summary>
    public void OpenBaseLibs()
    {
        ThrowIfDisposed();
        if (baseLibsOpened)
        {
            return;
        }
        baseLibsOpened = true;
        foreach (var ns in ImportedNamespaces)
        {
            Classes.GetNamespace(ns);
        }
        Binder?.Invoke(this);
        foreach (var ns in ImportedNamespaces)
        {
            Import(ns);
        }
    }

    /// <summary>The engine's own namespaces; a host adds the game's to <see cref="ImportedNamespaces"/>.</summary>
    public static readonly IReadOnlyList<string> EngineNamespaces = ["Engine", "Engine.UI", "Engine.Events"];

    /// <summary>The namespaces that <see cref="OpenBaseLibs"/> imports as globals; the engine knows no game, so the host sets its own.</summary>
    public IReadOnlyList<string> ImportedNamespaces { get; set; } = EngineNamespaces;

    /// <summary>Copies the public entries of a namespace table into globals (the scripts' <c>import</c>).</summary>
    public void Import(string ns)
    {
        var l = main;
        using var restore = new LuaStackTop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, ImportRef);
        LuaApi.PushString(l, ns);
        ProtectedCall(1, 0);
    }

    /// <summary>Runs a chunk; a compile or run-time error comes back as a <see cref="LuaException"/> with the Lua traceback.</summary>
    public void DoString(string code, string chunkName = DefaultChunkName)
    {
        ThrowIfDisposed();
        using var restore = new LuaStackTop(main);
        LoadChunk(Encoding.UTF8.GetBytes(code), chunkName);
        ProtectedCall(0, 0);
    }

    /// <summary>Runs a chunk given as bytes (source or precompiled) and returns its first result converted.</summary>
    public object? DoBuffer(ReadOnlySpan<byte> code, string chunkName = DefaultChunkName)
    {
        ThrowIfDisposed();
        using var restore = new LuaStackTop(main);
        LoadChunk(code, chunkName);
        ProtectedCall(0, 1);
        return LuaMarshal.ToObject(main, -1);
    }

    /// <summary>Runs a chunk and returns its first result as a table handle, or null when it returns no table.</summary>
    public LuaTable? DoStringTable(string code, string chunkName = DefaultChunkName)
    {
        ThrowIfDisposed();
        using var restore = new LuaStackTop(main);
        LoadChunk(Encoding.UTF8.GetBytes(code), chunkName);
        ProtectedCall(0, 1);
        return LuaApi.lua_type(main, -1) == LuaApi.TTable ? new LuaTable(this, LuaApi.luaL_ref(main, LuaApi.RegistryIndex)) : null;
    }

    /// <summary>Looks up a global (dotted paths such as "a.b.c" walk tables) and returns it as a function handle, or null.</summary>
    public LuaFunction? GetFunction(string path)
    {
        ThrowIfDisposed();
        using var restore = new LuaStackTop(main);
        if (!PushPath(path) || LuaApi.lua_type(main, -1) != LuaApi.TFunction)
        {
            return null;
        }
        return new LuaFunction(this, LuaApi.luaL_ref(main, LuaApi.RegistryIndex));
    }

    /// <summary>Looks up a global table (dotted paths allowed) and returns a handle on it, or null.</summary>
    public LuaTable? GetTable(string path)
    {
        ThrowIfDisposed();
        using var restore = new LuaStackTop(main);
        if (!PushPath(path) || LuaApi.lua_type(main, -1) != LuaApi.TTable)
        {
            return null;
        }
        return new LuaTable(this, LuaApi.luaL_ref(main, LuaApi.RegistryIndex));
    }

    /// <summary>Reads a global by dotted path, converted to a native value (tables and functions as handles).</summary>
    public object? GetGlobal(string path)
    {
        ThrowIfDisposed();
        using var restore = new LuaStackTop(main);
        return PushPath(path) ? LuaMarshal.ToObject(main, -1) : null;
    }

    /// <summary>Writes a global by dotted path; every table on the way must exist.</summary>
    public void SetGlobal(string path, object? value)
    {
        ThrowIfDisposed();
        using var restore = new LuaStackTop(main);
        var dot = path.LastIndexOf('.');
        if (dot < 0)
        {
            LuaApi.lua_pushglobaltable(main);
        }
        else if (!PushPath(path[..dot]) || LuaApi.lua_type(main, -1) != LuaApi.TTable)
        {
            throw new LuaException($"cannot set '{path}': '{path[..dot]}' is not a table");
        }
        LuaApi.PushString(main, path[(dot + 1)..]);
        LuaMarshal.PushObject(main, value);
        LuaApi.lua_rawset(main, -3);
    }

    /// <summary>Hands a binary descriptor set to the schema store of the "pb" module, leaving the stack as it was.</summary>
    public void LoadProtoSchema(byte[] bytes, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, bytes.Length);
        ThrowIfDisposed();
        Modules.PbModule.For(this).Load(bytes.AsSpan(0, length));
    }

    internal bool PushPath(string path)
    {
        LuaApi.lua_pushglobaltable(main);
        foreach (var part in path.Split('.'))
        {
            if (LuaApi.lua_type(main, -1) != LuaApi.TTable)
            {
                return false;
            }
            LuaApi.PushString(main, part);
            LuaApi.lua_gettable(main, -2);
            LuaApi.lua_remove(main, -2);
        }
        return true;
    }

    /// <summary>Compiles a chunk onto the stack or throws its syntax error.</summary>
    internal void LoadChunk(ReadOnlySpan<byte> code, string chunkName)
    {
        var status = LuaApi.LoadBuffer(main, code, chunkName);
        if (status != 0)
        {
            var message = LuaApi.ToStringValue(main, -1) ?? "syntax error";
            LuaApi.lua_pop(main, 1);
            throw new LuaException(message);
        }
    }

    /// <summary>Calls the function on top of the stack (below its <paramref name="argCount"/> arguments) under a traceback handler.</summary>
    internal void ProtectedCall(int argCount, int resultCount)
    {
        ReleasePendingReferences();
        var l = main;
        var funcIndex = LuaApi.lua_gettop(l) - argCount;
        LuaApi.lua_pushcfunction(l, &TracebackImpl);
        LuaApi.lua_insert(l, funcIndex);
        var refused = memory.Refused;
        int status;
        if (CallObserver is { } observer)
        {
            observer.Enter(l, funcIndex + 1);
            try
            {
                status = LuaApi.lua_pcallk(l, argCount, resultCount, funcIndex, IntPtr.Zero, IntPtr.Zero);
            }
            finally
            {
                observer.Leave();
            }
        }
        else
        {
            status = LuaApi.lua_pcallk(l, argCount, resultCount, funcIndex, IntPtr.Zero, IntPtr.Zero);
        }
        LuaApi.lua_remove(l, funcIndex);
        if (status != 0)
        {
            var message = LuaApi.ToStringValue(l, -1) ?? "(error object is not a string)";
            LuaApi.lua_pop(l, 1);
            // Lua's memory error is a fixed text; the limit that caused it is what the log needs.
            throw new LuaException(status == MemoryErrorStatus || memory.Refused != refused ? $"{message} ({memory.Describe()})" : message);
        }
        // A native function called last (as a tail call or straight from here) leaves its error pending.
        if (LuaErrors.TakePending(l) is { } pending)
        {
            LuaApi.lua_pop(l, resultCount < 0 ? 0 : resultCount);
            throw new LuaException(pending);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TracebackImpl(IntPtr l)
    {
        if (FromHandle(l).UncaughtError is { } stop)
        {
            try
            {
                stop(l);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "Lua error observer");
            }
        }
        var message = LuaApi.lua_type(l, 1) == LuaApi.TString || LuaApi.lua_type(l, 1) == LuaApi.TNumber
            ? LuaApi.ToStringValue(l, 1) ?? string.Empty
            : "(error object is a " + LuaApi.TypeName(LuaApi.lua_type(l, 1)) + " value)";
        var bytes = Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* p = bytes)
        {
            LuaApi.luaL_traceback(l, l, p, 1);
        }
        return 1;
    }

    private int NewWeakTable(string mode)
    {
        var l = main;
        LuaApi.lua_newtable(l);
        LuaApi.lua_newtable(l);
        LuaApi.PushString(l, mode);
        LuaApi.lua_setfield(l, -2, "__mode");
        LuaApi.lua_setmetatable(l, -2);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Queues a registry reference for release; safe from any thread (finalisers included).</summary>
    internal void QueueRelease(int reference)
    {
        if (reference > 0 && !disposed)
        {
            releaseQueue.Enqueue(reference);
        }
    }

    public int PendingReleaseCount => releaseQueue.Count;

    /// <summary>Frees the references queued by finalisers. The frame loop calls this once per frame; every call into Lua does too.</summary>
    public void ReleasePendingReferences()
    {
        if (disposed)
        {
            return;
        }
        while (releaseQueue.TryDequeue(out var r))
        {
            LuaApi.luaL_unref(main, LuaApi.RegistryIndex, r);
        }
    }

    /// <summary>Bytes the state's allocator holds now.</summary>
    public long MemoryBytes
    {
        get
        {
            ThrowIfDisposed();
            return (LuaApi.lua_gc(main, 3, 0) * 1024L) + LuaApi.lua_gc(main, 4, 0);
        }
    }

    /// <summary>Runs a full Lua garbage collection (tests and explicit memory passes).</summary>
    public void CollectGarbage()
    {
        ThrowIfDisposed();
        LuaApi.lua_gc(main, 2, 0);
    }

    private void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        lua.Dispose();
        memory.Dispose();
        disposed = true;
        lock (States)
        {
            States.Remove(main);
            if (lastLookup?.State == this)
            {
                lastLookup = null;
            }
        }
    }
}
