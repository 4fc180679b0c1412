using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>What the device says about itself: identity, name, memory and language.</summary>
public static partial class SystemInfo
{
    /// <summary>Stable for this machine and user, and reveals neither.</summary>
    public static string DeviceUniqueIdentifier { get; } =
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "\n" + Environment.UserName)))[..40];

    public static string DeviceName => Environment.MachineName;

    /// <summary>0: the desktop backends do not report a graphics vendor's device id.</summary>
    public static int GraphicsDeviceId => 0;

    /// <summary>Memory the process may use, in MB.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The user interface culture's language; a test or an option may set the device language instead.</summary>
    public static SystemLanguage SystemLanguage
    {
        get => S.language ?? FromCulture(CultureInfo.CurrentUICulture);
        set => S.language = value;
    }

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            var traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "it" => SystemLanguage.Italian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            "ar" => SystemLanguage.Arabic,
            _ => SystemLanguage.Unknown,
        };
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        internal SystemLanguage? language;
    }
}
