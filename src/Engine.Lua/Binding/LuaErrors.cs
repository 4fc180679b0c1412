using System.Text;

namespace Engine.Lua;

/// <summary>Raising Lua errors from native functions without a longjmp through managed frames.</summary>
public static unsafe class LuaErrors
{
    /// <summary>
    /// Records <paramref name="message"/> as the running coroutine's pending error, prefixed with the
    /// caller's position, and arms the hook that raises it. The native function returns the result of this
    /// call (no values) right away.
    /// </summary>
    public static int Raise(IntPtr l, string message, bool withPosition = true)
    {
        var state = LuaState.FromHandle(l);
        LuaApi.lua_settop(l, 0);
        LuaApi.lua_checkstack(l, 6);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, state.ErrorTableRef);
        LuaApi.lua_pushthread(l);
        LuaApi.lua_pushvalue(l, -1);
        LuaApi.lua_rawget(l, 1);
        var already = LuaApi.lua_type(l, -1) != LuaApi.TNil;
        LuaApi.lua_pop(l, 1);
        if (already)
        {
            // The first error wins until the hook raises it.
            LuaApi.lua_settop(l, 0);
            return 0;
        }
        if (withPosition)
        {
            LuaApi.luaL_where(l, 1);
            LuaApi.PushString(l, message);
            LuaApi.lua_concat(l, 2);
        }
        else
        {
            LuaApi.PushString(l, message);
        }
        LuaApi.lua_rawset(l, 1);
        LuaApi.lua_settop(l, 0);

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, state.SetHookRef);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, state.RaiserRef);
        LuaApi.PushString(l, string.Empty);
        LuaApi.lua_pushinteger(l, 1);
        LuaApi.lua_callk(l, 3, 0, IntPtr.Zero, IntPtr.Zero);
        return 0;
    }

    /// <summary>Raises an exception caught in a native function as a Lua error with its message.</summary>
    public static int Raise(IntPtr l, Exception e) => e switch
    {
        // A Lua error that passed through native code already carries its position and traceback.
        LuaException le => Raise(l, le.Message, withPosition: false),
        _ => Raise(l, e.Message),
    };

    /// <summary>Takes the pending error of the main thread, if any (after a call made from native code).</summary>
    internal static string? TakePending(IntPtr l)
    {
        var state = LuaState.FromHandle(l);
        // The state's own set-up runs chunks before its error table exists.
        if (LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, state.ErrorTableRef) != LuaApi.TTable)
        {
            LuaApi.lua_pop(l, 1);
            return null;
        }
        LuaApi.lua_pushnil(l);
        if (LuaApi.lua_next(l, -2) == 0)
        {
            LuaApi.lua_pop(l, 1);
            return null;
        }
        LuaApi.lua_pop(l, 2);
        LuaApi.lua_pushthread(l);
        LuaApi.lua_rawget(l, -2);
        var message = LuaApi.ToStringValue(l, -1);
        LuaApi.lua_pop(l, 1);
        if (message is null)
        {
            LuaApi.lua_pop(l, 1);
            return null;
        }
        LuaApi.lua_pushthread(l);
        LuaApi.lua_pushnil(l);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
        state.RestoreHook(l);
        return message;
    }

    internal static string Utf8(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);
}
