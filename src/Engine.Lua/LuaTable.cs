namespace Engine.Lua;

/// <summary>A handle on a Lua table.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>The function stored under <paramref name="name"/>, or null when that field is not a function.</summary>
    public LuaFunction? GetFunction(string name)
    {
        var l = State.Handle;
        using var restore = new LuaStackTop(l);
        Push();
        LuaApi.PushString(l, name);
        LuaApi.lua_gettable(l, -2);
        return LuaApi.lua_type(l, -1) == LuaApi.TFunction ? new LuaFunction(State, LuaApi.luaL_ref(l, LuaApi.RegistryIndex)) : null;
    }

    /// <summary>A field converted to a native value (metamethods apply).</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get
        {
            var l = State.Handle;
            using var restore = new LuaStackTop(l);
            Push();
            LuaApi.lua_geti(l, -1, index);
            return LuaMarshal.ToObject(l, -1);
        }
    }

    public object? Get(object key)
    {
        var l = State.Handle;
        using var restore = new LuaStackTop(l);
        Push();
        LuaMarshal.PushObject(l, key);
        LuaApi.lua_gettable(l, -2);
        return LuaMarshal.ToObject(l, -1);
    }

    public void Set(object key, object? value)
    {
        var l = State.Handle;
        using var restore = new LuaStackTop(l);
        Push();
        LuaMarshal.PushObject(l, key);
        LuaMarshal.PushObject(l, value);
        LuaApi.lua_rawset(l, -3);
    }

    /// <summary>The raw length (the border of the array part).</summary>
    public long Length
    {
        get
        {
            var l = State.Handle;
            using var restore = new LuaStackTop(l);
            Push();
            return (long)LuaApi.lua_rawlen(l, -1);
        }
    }

    /// <summary>The length operator (#t, metamethods apply).</summary>
    public long LengthOperator()
    {
        var l = State.Handle;
        using var restore = new LuaStackTop(l);
        Push();
        LuaApi.lua_len(l, -1);
        return LuaApi.ToInteger(l, -1);
    }
}
