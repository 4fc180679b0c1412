using Engine.Lua;
using Game.Logic;

namespace CodecBench;

/// <summary>Just enough of a game context for the script loader to parse tables; nothing here is touched on that path but the key.</summary>
internal sealed class BenchLuaHost : ILuaHostContext, ILuaAssetSource
{
    public BenchLuaHost(string key)
    {
        XXKey = key;
    }

    public bool Editor => false;

    public bool UseBundleLua => false;

    public byte[]? LanguageText { get; set; }

    public LuaBundleLoader? LuaAssetLoader => null;

    public string XXKey { get; }

    public LuaState? LuaState { get; set; }

    public string GetTargetTxtOfLanguage(string key) => key;

    public string TI18N(string key) => key;

    public void ShowProgress(string text, float value)
    {
    }

    public void LoadText(string address, Action<byte[]?> callback) => callback(null);

    public void LoadAll(string address, Action<byte[]> perAsset, Action finished) => finished();
}
