using Engine.Lua;

namespace Game.Logic;

/// <summary>The game context as the Lua host sees it.</summary>
public sealed partial class GameContext : ILuaHostContext
{
    internal LuaBundleLoader? luaAssetLoader;

    /// <summary>The script bundle loader, created by the hot-update step.</summary>
    public LuaBundleLoader? LuaAssetLoader { get => luaAssetLoader; set => luaAssetLoader = value; }

    /// <summary>The language table as the scripts' chunk "ctx.languageLuaTableData = ..." sets it.</summary>
    [LuaName("languageLuaTableData")]
    public LuaTable? LuaLanguageTableData { get => languageLuaTableData; set => languageLuaTableData = value; }

    LuaState? ILuaHostContext.LuaState
    {
        get => luaState;
        set => luaState = value;
    }

    string ILuaHostContext.TI18N(string key) => T.TI18N(key);

    void ILuaHostContext.ShowProgress(string text, float value) => loadingPage?.Progress(text, value);
}
