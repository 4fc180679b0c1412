using Engine;
using Engine.Lua;
using Game.Logic;

namespace Shell.Tests.lua;

/// <summary>
/// A started Lua state with the shell's service list bound and imported, published as the game context's
/// state, and the binding's looper on a scene object: what the game's scripts run in.
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    public ScriptHost(GameContext ctx)
    {
        Lua = new LuaState();
        Lua.Binder = ShellTypesBinder.Bind;
        Lua.ImportedNamespaces = LuaBinder.ImportedNamespaces;
        Lua.Start();
        Lua.OpenBaseLibs();
        Lua.SetGlobal("ctx", ctx);
        ctx.luaState = Lua;
        Looper = new SceneObject("looper").AddComponent<LuaLooper>();
        Looper.luaState = Lua;
        Looper.Coroutines();
    }

    public LuaState Lua { get; }

    public LuaLooper Looper { get; }

    public object? this[string global] => Lua.GetGlobal(global);

    public void Run(string code) => Lua.DoString(code);

    public void Dispose()
    {
        SceneObject.DestroyImmediate(Looper.SceneObject);
        Lua.Dispose();
    }
}
