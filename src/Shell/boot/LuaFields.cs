using Engine.Lua;
using KeraLua;

namespace Game.Logic;

/// <summary>Reads plain fields of a Lua table held by native code.</summary>
internal static class LuaFields
{
    /// <summary>The field as text (strings and numbers), or null when it is absent or of another kind.</summary>
    public static string? GetText(LuaTable table, string name)
    {
        if (!table.IsAlive)
        {
            return null;
        }
        var lua = table.State.Raw;
        var top = lua.GetTop();
        try
        {
            lua.RawGetInteger(LuaRegistry.Index, table.Reference);
            lua.GetField(-1, name);
            return lua.Type(-1) is LuaType.String or LuaType.Number ? System.Text.Encoding.UTF8.GetString(lua.ToBuffer(-1, false) ?? []) : null;
        }
        finally
        {
            lua.SetTop(top);
        }
    }
}
