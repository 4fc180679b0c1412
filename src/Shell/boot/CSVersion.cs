/*
 * Holds the build's identity strings and numbers behind static properties, each of which forwards
 * to one private state object fetched from the current shell runtime. The version check puts the
 * version, game name and package name into its query, and the misconfiguration screen falls back
 * to the locale here. The setters write to that state object, not to static fields.
 */
namespace Game.Logic;

/// <summary>The identity of this build; every value changes per build, none at run time.</summary>
public class CSVersion
{
    public static string Version { get => S.Version; set => S.Version = value; }

    public static string GameName { get => S.GameName; set => S.GameName = value; }

    public static string GamePackageName { get => S.GamePackageName; set => S.GamePackageName = value; }

    public static string GameNameTxt { get => S.GameNameTxt; set => S.GameNameTxt = value; }

    public static string Locale { get => S.Locale; set => S.Locale = value; }

    public static string platform { get => S.platform; set => S.platform = value; }

    public static string CreateTime { get => S.CreateTime; set => S.CreateTime = value; }

    public static int BuildNumber { get => S.BuildNumber; set => S.BuildNumber = value; }

    /// <summary>Compatibility number of the shell's native code; update assemblies name the number they need.</summary>
    public static int VersionNum { get => S.VersionNum; set => S.VersionNum = value; }

    public static string ChannelId { get => S.ChannelId; set => S.ChannelId = value; }

    public static string SubChannelId { get => S.SubChannelId; set => S.SubChannelId = value; }

    public static string DevChannelId { get => S.DevChannelId; set => S.DevChannelId = value; }

    /// <summary>
    /// Looked up again on each property access and not cached, so a read follows whichever runtime
    /// is current at that moment.
    /// </summary>
    private static State S => ShellRuntime.Current.Get<State>();

    /// <summary>
    /// The initialisers below are the values a fresh instance starts with; changing the build's
    /// identity means editing them.
    /// </summary>
    private sealed class State
    {
        public string Version = "1.0.6";
        public string GameName = "pvnh";
        public string GamePackageName = "com.torvigames.pvnh";
        public string GameNameTxt = "Vellmora";
        public string Locale = "zh-cn";
        public string platform = "android";
        public string CreateTime = "2026-02-02 21:42:28";
        public int BuildNumber = 2;
        public int VersionNum = 16;
        public string ChannelId = "109";
        public string SubChannelId = "1";
        public string DevChannelId = "0";
    }
}
