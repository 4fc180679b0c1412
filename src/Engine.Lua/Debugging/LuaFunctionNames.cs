namespace Engine.Lua.Debugging;

/// <summary>Names for functions called from native code, which have none of their own.</summary>
internal static class LuaFunctionNames
{
    /// <summary>The field of a loaded module (or global) holding the function at <paramref name="func"/>: "outer", "game/app.Update"; null when none does.</summary>
    public static string? Find(IntPtr l, int func)
    {
        using var restore = new LuaStackTop(l);
        LuaApi.lua_checkstack(l, 8);
        func = LuaApi.lua_absindex(l, func);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, 2);
        LuaApi.PushString(l, "package");
        LuaApi.lua_rawget(l, -2);
        if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
        {
            return null;
        }
        LuaApi.PushString(l, "loaded");
        LuaApi.lua_rawget(l, -2);
        if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
        {
            return null;
        }
        var loaded = LuaApi.lua_gettop(l);
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, loaded) != 0)
        {
            if (LuaApi.lua_type(l, -2) == LuaApi.TString && LuaApi.lua_type(l, -1) == LuaApi.TTable)
            {
                var module = LuaApi.ToStringValue(l, -2);
                var table = LuaApi.lua_gettop(l);
                LuaApi.lua_pushnil(l);
                while (LuaApi.lua_next(l, table) != 0)
                {
                    if (LuaApi.lua_rawequal(l, -1, func) != 0 && LuaApi.lua_type(l, -2) == LuaApi.TString)
                    {
                        var key = LuaApi.ToStringValue(l, -2);
                        return module == "_G" ? key : module + "." + key;
                    }
                    LuaApi.lua_pop(l, 1);
                }
            }
            LuaApi.lua_pop(l, 1);
        }
        return null;
    }
}
