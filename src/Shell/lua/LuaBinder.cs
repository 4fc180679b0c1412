using System.Reflection;
using Engine.Lua;

namespace Game.Logic;

/// <summary>Binds the native classes for Lua through the hot-update assembly's "LuaBinderWrapper.Bind".</summary>
public static class LuaBinder
{
    public const string WrapperTypeName = "LuaBinderWrapper";

    /// <summary>The namespaces that scripts see as globals: the engine's and the shell's.</summary>
    public static readonly IReadOnlyList<string> ImportedNamespaces = [.. LuaState.EngineNamespaces, "Game.Logic", "Game.Asset"];

    public static void DoBind(LuaState L)
    {
        // The game's assembly of this start first: an earlier start in the same process (a restart, a test)
        // may have left its own, older wrapper loaded.
        var game = HotUpdateRuntime.FindAssembly(GameStart.BussinessAssembly);
        var type = (game is null ? null : SafeTypes(game).FirstOrDefault(t => t.Name == WrapperTypeName))
            ?? HotUpdateRuntime.VisibleAssemblies()
                .Select(a => SafeTypes(a).FirstOrDefault(t => t.Name == WrapperTypeName))
                .FirstOrDefault(t => t is not null)
            ?? throw new LuaException($"LuaBinder: no type named {WrapperTypeName} in the loaded assemblies");
        var bind = type.GetMethod("Bind", BindingFlags.Public | BindingFlags.Static, [typeof(LuaState)])
            ?? throw new LuaException($"LuaBinder: {type.FullName} has no public static Bind(LuaState)");
        try
        {
            bind.Invoke(null, [L]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new LuaException($"LuaBinder: {type.FullName}.Bind failed: {e.InnerException.Message}");
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
