using System.ComponentModel;
using Engine;
namespace Game.Logic;

/// <summary>The identity of this build; every value changes per build, none at run time.</summary>
[Description("The build constants of the app (game name, package id, version, build number, channels, locale); set once at start, read-only for scripts in practice.")]
public partial class CSVersion
{
    /// <summary>Compatibility number of the shell's native code; update assemblies name the number they need.</summary>

    [RuntimeState(typeof(ShellRuntime))]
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
