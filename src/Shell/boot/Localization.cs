using System.ComponentModel;
using System.Globalization;
using Engine;

namespace Game.Logic;

/// <summary>
/// The built-in language table, read from the packaged "Localization/{code}" before any script exists.
/// Only two codes exist: "zh-cn" and "zh-tw".
/// </summary>
[Description("The shell's own \"IDS_\" texts; SwitchLanguage does nothing and never calls back: the game switches its own language table and calls ResetLanguageData itself.")]
public static partial class Localization
{
    public static string? Language => S.language;

    internal static bool HasTable => S.dicCurrentLangugeText is not null;

    private static GameContext ctx => GameContext.GetInstance();

    /// <summary>Reads the table of the user's (or device's) language and registers it under <paramref name="lang"/>.</summary>
    public static void Initialize(string lang, Action? onCompleted)
    {
        var code = GetLangageString(GetLanguage());
        var bytes = Resources.LoadBytes("Localization/" + code);
        if (bytes is null)
        {
            // Every key then shows as itself, which at least tells which text is missing.
            EngineLog.Error("内置语言表不存在: Localization/" + code);
        }
        S.dicLangugeText[lang] = bytes is null ? [] : LanguageTable.Parse(bytes);
        SelectLanguage(lang);
        onCompleted?.Invoke();
    }

    public static bool SelectLanguage(string lang)
    {
        if (S.dicLangugeText.Count == 0)
        {
            return false;
        }
        if (lang == S.language && S.dicCurrentLangugeText is not null)
        {
            return true;
        }
        S.language = lang;
        ctx.CurLanguage = GetLangageType(lang).ToString();
        var table = S.dicCurrentLangugeText = S.dicLangugeText.GetValueOrDefault(lang);
        return table is not null;
    }

    public static string Get(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return key ?? "";
        }
        if (!key.StartsWith("IDS_", StringComparison.Ordinal))
        {
            return key;
        }
        if (S.dicCurrentLangugeText is not { } table)
        {
            return "";
        }
        return table.TryGetValue(key, out var text) ? text : key;
    }

    public static string Format(string key, params object?[] parameters) => string.Format(CultureInfo.InvariantCulture, Get(key), parameters);

    /// <summary>The "UserLanguage" preference when set (a name or its number), else the device's language.</summary>
    public static SystemLanguage GetLanguage()
    {
        var stored = Preferences.GetString("UserLanguage", "");
        if (stored.Length == 0)
        {
            return SystemInfo.SystemLanguage;
        }
        return Enum.TryParse<SystemLanguage>(stored, out var parsed) ? parsed : SystemLanguage.Unknown;
    }

    public static SystemLanguage GetLangageType(string code) => code == "zh-tw" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;

    public static string GetLangageString(SystemLanguage name) => name == SystemLanguage.ChineseTraditional ? "zh-tw" : "zh-cn";

    public static string? GetDefaultlanguage() => S.language;

    public static bool IsChineseSimple() => S.language == "zh-cn";

    /// <summary>
    /// Does nothing and never calls back: the shell's own table follows the device or the "UserLanguage"
    /// preference at start, and the game switches its own texts (its language table in Lua). Said in the log,
    /// since a script waiting for the callback would otherwise wait in silence.
    /// </summary>
    public static void SwitchLanguage(string lang, Action? callback)
    {
        Log.Warn($"Localization.SwitchLanguage(\"{lang}\") does nothing and never calls back: the game switches its own language table");
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal readonly Dictionary<string, Dictionary<string, string>> dicLangugeText = [];
        internal Dictionary<string, string>? dicCurrentLangugeText;
        internal string? language;
    }
}
