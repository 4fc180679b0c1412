using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Lua;

public static unsafe partial class LuaMarshal
{
    public static bool IsString(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        return t == LuaApi.TString || t == LuaApi.TNil || t == LuaApi.TNone;
    }

    /// <summary>A string argument (nil gives null; numbers convert as Lua prints them).</summary>
    public static string? CheckString(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TString)
        {
            var p = LuaApi.lua_tolstring(l, idx, out var len);
            if (len == 0)
            {
                return string.Empty;
            }
            return StringPool is { Enabled: true } pool ? pool.ToPooledString(p, (int)len) : Encoding.UTF8.GetString(p, (int)len);
        }
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t == LuaApi.TNumber)
        {
            return LuaApi.ToStringValue(l, idx);
        }
        throw ArgError(l, idx, "string");
    }

    /// <summary>
    /// Reads the Lua string at <paramref name="idx"/> without copying: null when it is not a string, the
    /// empty text for length 0, the singleton pool's shared text when pooling is on.
    /// </summary>
    public static string? ToStringPool(IntPtr l, int idx)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TString)
        {
            return null;
        }
        var p = LuaApi.lua_tolstring(l, idx, out var len);
        if (len == 0)
        {
            return string.Empty;
        }
        if (StringPool is { Enabled: true } pool)
        {
            return pool.ToPooledString(p, (int)len);
        }
        return Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// The argument check for a text assigned to a UI text: nil gives null, strings and numbers go through
    /// the text pool when pooling is on, a native string passes through.
    /// </summary>
    public static string? CheckStringTextPool(IntPtr l, int stackPos, int textId, string? oldString)
    {
        var t = LuaApi.lua_type(l, stackPos);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t == LuaApi.TString || t == LuaApi.TNumber)
        {
            if (StringPool is not { Enabled: true } pool)
            {
                return LuaApi.ToStringValue(l, stackPos);
            }
            byte* p;
            nuint len;
            if (t == LuaApi.TNumber)
            {
                // Numbers take their Lua text form on a copy, so the caller's value stays a number.
                LuaApi.lua_pushvalue(l, stackPos);
                p = LuaApi.lua_tolstring(l, -1, out len);
                var s = len == 0 ? string.Empty : pool.AllocateText(textId, oldString ?? string.Empty, p, (int)len);
                LuaApi.lua_pop(l, 1);
                return s;
            }
            p = LuaApi.lua_tolstring(l, stackPos, out len);
            return len == 0 ? string.Empty : pool.AllocateText(textId, oldString ?? string.Empty, p, (int)len);
        }
        if (t == LuaApi.TUserData && TryGetObject(l, stackPos, out var o))
        {
            if (o is string native)
            {
                return native;
            }
            throw new LuaArgumentException($"string expected, got {o?.GetType().Name ?? "null"}");
        }
        throw ArgError(l, stackPos, "string");
    }

    public static void PushString(IntPtr l, string? s) => LuaApi.PushString(l, s);

    public static byte[]? CheckBytes(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t != LuaApi.TString)
        {
            throw ArgError(l, idx, "string");
        }
        return LuaApi.ToBytesSpan(l, idx).ToArray();
    }

    public static void PushBytes(IntPtr l, byte[]? bytes)
    {
        if (bytes is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        LuaApi.PushBytes(l, bytes);
    }
}
