/*
 * Builds the function tables of the native modules and checks the arguments their functions
 * receive. A module's Open hands Push its names and function pointers, the pointers wrapped by F
 * so that they fit in a tuple. The Check methods throw LuaArgumentException with the argument's
 * position and the function's name when the type is wrong.
 */
namespace Engine.Lua.Modules;

/// <summary>Builds a module's function table on the stack.</summary>
internal static unsafe class LuaModuleTable
{
    /// <summary>
    /// Leaves the new table on top of the stack, where Open can add constants or return it;
    /// lua_setfield pops each function again.
    /// </summary>
    public static void Push(IntPtr l, ReadOnlySpan<(string Name, IntPtr Fn)> functions)
    {
        LuaApi.lua_createtable(l, 0, functions.Length);
        foreach (var (name, fn) in functions)
        {
            LuaNative.PushFunction(l, (delegate*<IntPtr, int>)fn);
            LuaApi.lua_setfield(l, -2, name);
        }
    }

    public static IntPtr F(delegate*<IntPtr, int> fn) => (IntPtr)fn;

    public static string CheckString(IntPtr l, int idx, string fn)
    {
        if (LuaApi.lua_type(l, idx) is not (LuaApi.TString or LuaApi.TNumber))
        {
            throw new LuaArgumentException($"bad argument #{idx} to '{fn}' (string expected, got {LuaApi.TypeName(LuaApi.lua_type(l, idx))})");
        }
        return LuaApi.ToStringValue(l, idx)!;
    }

    public static ReadOnlySpan<byte> CheckBytes(IntPtr l, int idx, string fn)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TString)
        {
            if (LuaApi.lua_type(l, idx) == LuaApi.TNumber)
            {
                LuaApi.lua_pushvalue(l, idx);
                LuaApi.lua_replace(l, idx);
                // lua_tolstring turns the number in this slot into a string in place. The span
                // points into memory owned by Lua, so the slot has to keep that string while the
                // span is in use.
                var p = LuaApi.lua_tolstring(l, idx, out var len);
                return new ReadOnlySpan<byte>(p, (int)len);
            }
            throw new LuaArgumentException($"bad argument #{idx} to '{fn}' (string expected, got {LuaApi.TypeName(LuaApi.lua_type(l, idx))})");
        }
        return LuaApi.ToBytesSpan(l, idx);
    }

    public static long CheckInteger(IntPtr l, int idx, string fn)
    {
        int ok;
        var v = LuaApi.lua_tointegerx(l, idx, &ok);
        // lua_tointegerx also accepts numeric strings such as "5", so the type test is needed to
        // reject them.
        if (ok == 0 || LuaApi.lua_type(l, idx) != LuaApi.TNumber)
        {
            if (LuaApi.lua_type(l, idx) == LuaApi.TNumber)
            {
                // The classic bit library truncates fractional arguments.
                var d = LuaApi.ToNumber(l, idx);
                // Rounds toward negative infinity: 2.7 gives 2 and -2.5 gives -3.
                return (long)Math.Floor(d);
            }
            throw new LuaArgumentException($"bad argument #{idx} to '{fn}' (number expected, got {LuaApi.TypeName(LuaApi.lua_type(l, idx))})");
        }
        return v;
    }

    public static double CheckNumber(IntPtr l, int idx, string fn)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TNumber)
        {
            throw new LuaArgumentException($"bad argument #{idx} to '{fn}' (number expected, got {LuaApi.TypeName(LuaApi.lua_type(l, idx))})");
        }
        return LuaApi.ToNumber(l, idx);
    }

    /// <summary>
    /// Absent and nil arguments both give def; a present value of the wrong type still throws.
    /// </summary>
    public static long OptInteger(IntPtr l, int idx, string fn, long def) =>
        LuaApi.lua_type(l, idx) <= LuaApi.TNil ? def : CheckInteger(l, idx, fn);
}
