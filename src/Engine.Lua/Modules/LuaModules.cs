namespace Engine.Lua.Modules;

/// <summary>The native Lua modules every started state offers to <c>require</c>.</summary>
internal static unsafe class LuaModules
{
    public static void Register(LuaState state)
    {
    }
}
