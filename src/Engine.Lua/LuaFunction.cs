namespace Engine.Lua;

/// <summary>A handle on a Lua function. Calls run under a traceback handler and throw <see cref="LuaException"/> on a Lua error.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    public void Call()
    {
        var l = State.Handle;
        using var restore = new LuaStackTop(l);
        Push();
        State.ProtectedCall(0, 0);
    }

    /// <summary>Calls f(a, b, s) where s is the first <paramref name="length"/> bytes of <paramref name="bytes"/> as a Lua string.</summary>
    public void Call(int a, int b, byte[] bytes, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, bytes.Length);
        var l = State.Handle;
        using var restore = new LuaStackTop(l);
        Push();
        LuaApi.lua_pushinteger(l, a);
        LuaApi.lua_pushinteger(l, b);
        LuaApi.PushBytes(l, bytes.AsSpan(0, length));
        State.ProtectedCall(3, 0);
    }

    /// <summary>Calls f(s) where s is the first <paramref name="length"/> bytes of <paramref name="bytes"/> as a Lua string.</summary>
    public void Call(byte[] bytes, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, bytes.Length);
        var l = State.Handle;
        using var restore = new LuaStackTop(l);
        Push();
        LuaApi.PushBytes(l, bytes.AsSpan(0, length));
        State.ProtectedCall(1, 0);
    }

    /// <summary>Calls the function with native arguments and returns its first result converted (tables and functions as handles).</summary>
    public object? Invoke(params object?[] args)
    {
        var l = State.Handle;
        using var restore = new LuaStackTop(l);
        LuaApi.lua_checkstack(l, args.Length + 2);
        Push();
        foreach (var a in args)
        {
            LuaMarshal.PushObject(l, a);
        }
        State.ProtectedCall(args.Length, 1);
        return LuaMarshal.ToObject(l, -1);
    }

    /// <summary>Calls f(self) without conversions on the way back (the per-frame forwards).</summary>
    public void Call(LuaRef self)
    {
        var l = State.Handle;
        using var restore = new LuaStackTop(l);
        Push();
        self.PushOn(l);
        State.ProtectedCall(1, 0);
    }

    /// <summary>Calls f(self, arg) with arg converted by the binding.</summary>
    public void Call(LuaRef self, object? arg)
    {
        var l = State.Handle;
        using var restore = new LuaStackTop(l);
        Push();
        self.PushOn(l);
        LuaMarshal.PushObject(l, arg);
        State.ProtectedCall(2, 0);
    }
}
