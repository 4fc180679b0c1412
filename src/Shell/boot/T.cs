namespace Game.Logic;

/// <summary>Short form of <see cref="Localization.Get"/> used by all shell code.</summary>
public static class T
{
    public static string TI18N(string key) => Localization.Get(key);
}
