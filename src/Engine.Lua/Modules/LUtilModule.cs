/*
 * Offers string helpers to Lua, each reading its arguments through the LuaModuleTable checks and
 * pushing one result, with the prefix and suffix tests working on raw bytes and the others on
 * decoded text.
 */
using System.Text;
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>"lutil": small string helpers the game scripts use (split, trim, prefix tests, UTF-8 length, hashing).</summary>
internal static unsafe class LUtilModule
{
    public static int Open(IntPtr l)
    {
        Push(l,
        [
            ("split", F(&Split)), ("trim", F(&Trim)), ("startswith", F(&StartsWith)), ("endswith", F(&EndsWith)),
            ("utf8len", F(&Utf8Len)), ("hash", F(&Hash)),
        ]);
        return 1;
    }

    private static int Split(IntPtr l)
    {
        var s = CheckString(l, 1, "split");
        // A missing or nil separator means a comma, because the type code for an absent argument
        // lies below TNil.
        var sep = LuaApi.lua_type(l, 2) <= LuaApi.TNil ? "," : CheckString(l, 2, "split");
        if (sep.Length == 0)
        {
            throw new LuaArgumentException("bad argument #2 to 'split' (separator is empty)");
        }
        // Empty pieces are kept: "a,,b" gives three entries, and an empty input gives one empty
        // string.
        var parts = s.Split(sep);
        LuaApi.lua_createtable(l, parts.Length, 0);
        for (var i = 0; i < parts.Length; i++)
        {
            LuaApi.PushString(l, parts[i]);
            LuaApi.lua_rawseti(l, -2, i + 1);
        }
        return 1;
    }

    private static int Trim(IntPtr l)
    {
        LuaApi.PushString(l, CheckString(l, 1, "trim").Trim());
        return 1;
    }

    private static int StartsWith(IntPtr l)
    {
        LuaApi.lua_pushboolean(l, CheckBytes(l, 1, "startswith").StartsWith(CheckBytes(l, 2, "startswith")) ? 1 : 0);
        return 1;
    }

    private static int EndsWith(IntPtr l)
    {
        LuaApi.lua_pushboolean(l, CheckBytes(l, 1, "endswith").EndsWith(CheckBytes(l, 2, "endswith")) ? 1 : 0);
        return 1;
    }

    private static int Utf8Len(IntPtr l)
    {
        var b = CheckBytes(l, 1, "utf8len");
        // Counts UTF-16 units, so a character outside the basic plane, such as an emoji, counts as
        // 2.
        LuaApi.lua_pushinteger(l, Encoding.UTF8.GetCharCount(b));
        return 1;
    }

    /// <summary>The 31-multiplier hash over UTF-16 units ("abc" gives 96354), as the native string pools compute it.</summary>
    private static int Hash(IntPtr l)
    {
        var h = 0;
        foreach (var c in CheckString(l, 1, "hash"))
        {
            // Wraps at 32 bits, so long inputs can give a negative result. "ab" gives 31 * 97 + 98
            // = 3105.
            h = unchecked(31 * h + c);
        }
        LuaApi.lua_pushinteger(l, h);
        return 1;
    }
}
