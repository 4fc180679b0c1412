namespace Engine.Lua;

/// <summary>
/// Puts the stack back to its height at creation when disposed: <c>using var restore = new LuaStackTop(l);</c>
/// at the start of a call into Lua leaves the stack as it was, whatever the call pushed or threw.
/// </summary>
internal readonly ref struct LuaStackTop
{
    private readonly IntPtr l;
    private readonly int top;

    public LuaStackTop(IntPtr l)
    {
        this.l = l;
        top = LuaApi.lua_gettop(l);
    }

    public void Dispose() => LuaApi.lua_settop(l, top);
}
