namespace Engine.Lua;

/// <summary>
/// Delegates made for Lua functions. A Lua function gets a small id (weak-keyed table in the registry);
/// the delegate for (id, delegate type) is kept weakly, so while a delegate is registered somewhere the
/// Lua function stays referenced, and once it is dropped the reference is released at the next frame.
/// </summary>
public sealed class LuaDelegateCache
{
    private readonly LuaState state;
    private readonly Dictionary<(long, Type), WeakReference<Delegate>> delegates = new();
    private long nextId = 1;
    private int sweepCountdown = 256;

    internal LuaDelegateCache(LuaState state)
    {
        this.state = state;
    }

    public int Count => delegates.Count;

    internal T Get<T>(IntPtr l, int idx, Func<LuaFunction, T> factory) where T : Delegate
    {
        idx = LuaApi.lua_absindex(l, idx);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, state.FunctionIdsRef);
        LuaApi.lua_pushvalue(l, idx);
        LuaApi.lua_rawget(l, -2);
        long id;
        if (LuaApi.lua_type(l, -1) == LuaApi.TNumber)
        {
            id = LuaApi.ToInteger(l, -1);
            LuaApi.lua_pop(l, 1);
        }
        else
        {
            LuaApi.lua_pop(l, 1);
            id = nextId++;
            LuaApi.lua_pushvalue(l, idx);
            LuaApi.lua_pushinteger(l, id);
            LuaApi.lua_rawset(l, -3);
        }
        LuaApi.lua_pop(l, 1);
        var key = (id, typeof(T));
        if (delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
        {
            return (T)existing;
        }
        if (--sweepCountdown <= 0)
        {
            Sweep();
        }
        LuaApi.lua_pushvalue(l, idx);
        var f = new LuaFunction(state, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
        var d = factory(f);
        delegates[key] = new WeakReference<Delegate>(d);
        return d;
    }

    private void Sweep()
    {
        sweepCountdown = Math.Max(256, delegates.Count);
        foreach (var (k, w) in delegates)
        {
            if (!w.TryGetTarget(out _))
            {
                delegates.Remove(k);
            }
        }
    }
}
