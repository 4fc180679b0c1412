namespace Game.Logic;

/// <summary>The identity of this build; every value changes per build, none at run time.</summary>
public class CSVersion
{
    public static string Version = "1.0.6";
    public static string GameName = "pvnh";
    public static string GamePackageName = "com.torvigames.pvnh";
    public static string GameNameTxt = "Vellmora";
    public static string Locale = "zh-cn";
    public static string platform = "android";
    public static string CreateTime = "2026-02-02 21:42:28";
    public static int BuildNumber = 2;

    /// <summary>Compatibility number of the shell's native code; update assemblies name the number they need.</summary>
    public static int VersionNum = 16;
    public static string ChannelId = "109";
    public static string SubChannelId = "1";
    public static string DevChannelId = "0";
}
