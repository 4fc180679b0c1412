using KeraLua;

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
        var lua = State.Raw;
        var top = lua.GetTop();
        try
        {
            Push();
            lua.GetField(-1, name);
            return lua.Type(-1) == LuaType.Function ? new LuaFunction(State, lua.Ref(LuaRegistry.Index)) : null;
        }
        finally
        {
            lua.SetTop(top);
        }
    }
}
