/*
 * Turns Lua tables and functions on the stack into managed handles or delegates, and tests
 * arguments for overload choice. Each Check method reads the type first, gives null for nil or a
 * missing argument, and throws through ArgError on a wrong type. What passes is held by a registry
 * reference or resolved through the state's Delegates.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Lua;

public static unsafe partial class LuaMarshal
{
    public static bool IsTable(IntPtr l, int idx) => LuaApi.lua_type(l, idx) is LuaApi.TTable or LuaApi.TNil or LuaApi.TNone;

    public static bool IsFunction(IntPtr l, int idx) => LuaApi.lua_type(l, idx) is LuaApi.TFunction or LuaApi.TNil or LuaApi.TNone;

    public static LuaTable? CheckTable(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        // TNone is -1 and TNil is 0, so one comparison covers both a missing argument and nil.
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t != LuaApi.TTable)
        {
            throw ArgError(l, idx, "table");
        }
        // luaL_ref pops the value it stores, so a copy is pushed and the caller's argument stays
        // where it was.
        LuaApi.lua_pushvalue(l, idx);
        return new LuaTable(LuaState.FromHandle(l), LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
    }

    public static LuaFunction? CheckFunction(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t != LuaApi.TFunction)
        {
            throw ArgError(l, idx, "function");
        }
        LuaApi.lua_pushvalue(l, idx);
        return new LuaFunction(LuaState.FromHandle(l), LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
    }

    /// <summary>
    /// A delegate for a Lua function argument. The same Lua function gives the same delegate while that
    /// delegate lives, so an event handler added from Lua can be removed with the same function.
    /// </summary>
    public static T? CheckDelegate<T>(IntPtr l, int idx, Func<LuaFunction, T> factory) where T : Delegate
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        // A userdata that already holds a T comes back as it is; other userdata falls through to
        // the error.
        if (t == LuaApi.TUserData && TryGetObject(l, idx, out var o) && o is T d)
        {
            return d;
        }
        if (t != LuaApi.TFunction)
        {
            throw ArgError(l, idx, "function");
        }
        return LuaState.FromHandle(l).Delegates.Get(l, idx, factory);
    }
}
