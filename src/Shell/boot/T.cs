using System.ComponentModel;

namespace Game.Logic;

/// <summary>Short form of <see cref="Localization.Get"/> used by all shell code.</summary>
[Description("T.TI18N(key): the shell's own text for an \"IDS_\" key, in the shell's language table.")]
public static class T
{
    public static string TI18N(string key) => Localization.Get(key);
}
