namespace Engine.Lua;

/// <summary>A handle on a Lua function. Calls run under a traceback handler and throw <see cref="LuaException"/> on a Lua error.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    public void Call()
    {
        var lua = State.Raw;
        var top = lua.GetTop();
        try
        {
            Push();
            State.ProtectedCall(0, 0);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    /// <summary>Calls f(a, b, s) where s is the first <paramref name="length"/> bytes of <paramref name="bytes"/> as a Lua string.</summary>
    public void Call(int a, int b, byte[] bytes, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, bytes.Length);
        var lua = State.Raw;
        var top = lua.GetTop();
        try
        {
            Push();
            lua.PushInteger(a);
            lua.PushInteger(b);
            State.PushBytes(bytes, 0, length);
            State.ProtectedCall(3, 0);
        }
        finally
        {
            lua.SetTop(top);
        }
    }
}
