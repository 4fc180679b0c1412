/*
 * Reads Lua numbers and booleans from the stack as native values. The Is tests go by the value's
 * actual Lua type, so they reject the string "3", while the numeric Check readers convert it. A
 * Check reader that cannot convert throws instead of returning a default.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Lua;

public static unsafe partial class LuaMarshal
{
    public static bool IsNumber(IntPtr l, int idx) => LuaApi.lua_type(l, idx) == LuaApi.TNumber;

    /// <summary>A number with an exact integer value (3 and 3.0, not 3.5): the test that prefers integer overloads.</summary>
    public static bool IsInteger(IntPtr l, int idx)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TNumber)
        {
            return false;
        }
        if (LuaApi.lua_isinteger(l, idx) != 0)
        {
            return true;
        }
        var d = LuaApi.lua_tonumberx(l, idx, null);
        // NaN fails the floor comparison; infinities pass it and are stopped by the range test.
        return Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue;
    }

    // As luaL_checkinteger / luaL_checknumber: numeric strings convert, so one call answers the common case.
    public static long CheckInt64(IntPtr l, int idx)
    {
        int ok;
        var v = LuaApi.lua_tointegerx(l, idx, &ok);
        if (ok != 0)
        {
            return v;
        }
        // Separates 3.5, a number without an integer value, from values such as nil or "abc".
        if (LuaApi.lua_type(l, idx) == LuaApi.TNumber)
        {
            throw new LuaArgumentException($"bad argument #{idx} (number has no integer representation)");
        }
        throw ArgError(l, idx, "number");
    }

    /// <summary>
    /// Keeps only the low 32 bits without an overflow error: 4294967297 becomes 1.
    /// </summary>
    public static int CheckInt32(IntPtr l, int idx) => unchecked((int)CheckInt64(l, idx));

    public static double CheckDouble(IntPtr l, int idx)
    {
        int ok;
        var v = LuaApi.lua_tonumberx(l, idx, &ok);
        if (ok != 0)
        {
            return v;
        }
        throw ArgError(l, idx, "number");
    }

    public static float CheckSingle(IntPtr l, int idx) => (float)CheckDouble(l, idx);

    public static bool IsBoolean(IntPtr l, int idx) => LuaApi.lua_type(l, idx) == LuaApi.TBoolean;

    /// <summary>
    /// Lua truthiness is not applied: nil, 0 and strings throw.
    /// </summary>
    public static bool CheckBoolean(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TBoolean)
        {
            return LuaApi.lua_toboolean(l, idx) != 0;
        }
        throw ArgError(l, idx, "boolean");
    }
}
