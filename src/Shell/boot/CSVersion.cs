using System.ComponentModel;
using Engine;
namespace Game.Logic;

/// <summary>The identity of this build, from the game's app file; every value changes per build, none at run time.</summary>
[Description("The build constants of the app (game name, package id, version, build number, channels, locale), from its app file; set once at start, read-only for scripts in practice.")]
public partial class CSVersion
{
    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public string Version;
        public string GameName;
        public string GamePackageName;
        public string GameNameTxt;
        public string Locale;
        public string platform;
        public string CreateTime;
        public int BuildNumber;
        /// <summary>Compatibility number of the shell's native code; update assemblies name the number they need.</summary>
        public int VersionNum;
        public string ChannelId;
        public string SubChannelId;
        public string DevChannelId;

        // The values come from the game's app file; without one (a test of one class) they are empty.
        public State()
        {
            var id = AppSettings.File?.Identity;
            Version = id?.Version ?? "";
            GameName = id?.GameName ?? "";
            GamePackageName = id?.PackageId ?? "";
            GameNameTxt = id?.DisplayName ?? "";
            Locale = id?.Locale ?? "";
            platform = id?.Platform ?? "";
            CreateTime = id?.CreateTime ?? "";
            BuildNumber = id?.BuildNumber ?? 0;
            VersionNum = id?.VersionNumber ?? 0;
            ChannelId = id?.Channel ?? "";
            SubChannelId = id?.SubChannel ?? "";
            DevChannelId = id?.DevChannel ?? "";
        }
    }
}
