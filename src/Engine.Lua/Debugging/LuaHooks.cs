using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Lua.Debugging;

/// <summary>
/// The state's one hook, shared by its clients. Lua keeps a hook per thread, so coroutines are tracked in a
/// weak table from the moment the hooks exist and each gets the merged hook whenever a client's wishes change.
/// With no client wishing anything no hook is set at all: an attached debugger without breakpoints costs nothing.
/// </summary>
public sealed unsafe class LuaHooks
{
    // Coroutines made by coroutine.create or coroutine.wrap land in T; wrap keeps its contract (errors
    // propagate, the coroutine is closed) on top of create and the state's resume.
    private const string TrackerSource = """
local T = ...
local create, resume, close = coroutine.create, coroutine.resume, coroutine.close
local error = error
local function made(f) local co = create(f) T[co] = true return co end
local function pass(co, ok, ...)
  if ok then return ... end
  close(co)
  error((...), 0)
end
coroutine.create = made
coroutine.wrap = function(f)
  local co = made(f)
  return function(...) return pass(co, resume(co, ...)) end
end
""";

    private readonly LuaState state;
    private readonly List<ILuaHookClient> clients = [];
    private readonly int threadsRef;
    private int mask;
    private int count;

    internal LuaHooks(LuaState state)
    {
        this.state = state;
        var l = state.Handle;
        LuaApi.lua_newtable(l);
        LuaApi.lua_newtable(l);
        LuaApi.PushString(l, "k");
        LuaApi.lua_setfield(l, -2, "__mode");
        LuaApi.lua_setmetatable(l, -2);
        threadsRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        using var restore = new LuaStackTop(l);
        state.LoadChunk(Encoding.UTF8.GetBytes(TrackerSource), "=hooks");
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, threadsRef);
        state.ProtectedCall(1, 0);
    }

    public void Add(ILuaHookClient client)
    {
        clients.Add(client);
        Refresh();
    }

    public void Remove(ILuaHookClient client)
    {
        clients.Remove(client);
        Refresh();
    }

    /// <summary>Merges the clients' wishes and sets the hook on the main thread and every tracked coroutine. Main thread only.</summary>
    public void Refresh()
    {
        var m = 0;
        var c = 0;
        foreach (var client in clients)
        {
            var wanted = client.Mask;
            m |= wanted;
            if ((wanted & LuaDebugApi.MaskCount) != 0 && client.Count > 0)
            {
                c = c == 0 ? client.Count : Math.Min(c, client.Count);
            }
        }
        if (c == 0)
        {
            m &= ~LuaDebugApi.MaskCount;
        }
        if (m == mask && c == count)
        {
            return;
        }
        mask = m;
        count = c;
        var l = state.Handle;
        Apply(l);
        using var restore = new LuaStackTop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, threadsRef);
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, -2) != 0)
        {
            var thread = LuaApi.lua_tothread(l, -2);
            LuaApi.lua_pop(l, 1);
            if (thread != IntPtr.Zero)
            {
                Apply(thread);
            }
        }
    }

    /// <summary>Whether a client wants events now.</summary>
    public bool Active => mask != 0;

    private void Apply(IntPtr thread)
    {
        // A thread whose hook is someone else's (the pending-error raiser, a script's debug.sethook) keeps it;
        // the raiser gives the hook back through Restore when it is done.
        var current = LuaDebugApi.lua_gethook(thread);
        if (current != IntPtr.Zero && current != (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebugInfo*, void>)&Dispatch)
        {
            return;
        }
        Set(thread);
    }

    private void Set(IntPtr thread)
    {
        if (mask == 0)
        {
            LuaDebugApi.lua_sethook(thread, null, 0, 0);
        }
        else
        {
            LuaDebugApi.lua_sethook(thread, &Dispatch, mask, count);
        }
    }

    /// <summary>Puts the merged hook back on a thread whose hook was borrowed (or clears it when there is none).</summary>
    internal void Restore(IntPtr thread) => Set(thread);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Dispatch(IntPtr l, LuaDebugInfo* ar)
    {
        try
        {
            var hooks = LuaState.FromHandle(l).Hooks;
            if (hooks is null)
            {
                return;
            }
            var bit = 1 << ar->Event;
            // Clients may come and go while one of them runs (a debugger detaching from its pause).
            var list = hooks.clients;
            for (var i = 0; i < list.Count; i++)
            {
                var client = list[i];
                if ((client.Mask & bit) != 0 || (ar->Event == LuaDebugApi.HookTailCall && (client.Mask & LuaDebugApi.MaskCall) != 0))
                {
                    client.OnHook(l, ar);
                }
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Lua hook");
        }
    }
}
