using Engine.Lua;

namespace Game.Logic;

/// <summary>
/// What the Lua host reads from and writes to the game context: the developer flags, the language source
/// handed to the module reader once, the script loader and key, the loading page and the texts.
/// </summary>
public interface ILuaHostContext
{
    /// <summary>Developer mode: scripts come from loose files.</summary>
    bool Editor { get; }

    /// <summary>The app's debug switch (its base settings, or the version server's).</summary>
    bool IsDebug => false;

    /// <summary>In developer mode, still read scripts from the packages.</summary>
    bool UseBundleLua { get; }

    /// <summary>The language table source prepared by the language step; taken and cleared by the module reader.</summary>
    byte[]? LanguageText { get; set; }

    LuaBundleLoader? LuaAssetLoader { get; }

    /// <summary>The script key (16 characters).</summary>
    string XXKey { get; }

    LuaState? LuaState { get; set; }

    /// <summary>The game's text for a key of its language table.</summary>
    string GetTargetTxtOfLanguage(string key);

    /// <summary>The built-in text of an "IDS_" key.</summary>
    string TI18N(string key);

    /// <summary>Shows the loading page's progress bar with a text.</summary>
    void ShowProgress(string text, float value);
}
