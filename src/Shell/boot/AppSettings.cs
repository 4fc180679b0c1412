using Engine;
using Formats.Settings;

namespace Game.Logic;

/// <summary>
/// The game's app file ("app.json" in the app's Resources folder): its identity behind <see cref="CSVersion"/>,
/// its servers and branding. The host reads it once at start (and names the field of a bad one); code that runs
/// without one (a unit test of one class, a tool) sees an empty identity.
/// </summary>
public static partial class AppSettings
{
    /// <summary>The app file shipped beside the player.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "Resources", AppFile.FileName);

    /// <summary>The app file shipped beside the player, read now (no run needed); null when there is none. Throws <see cref="AppFileException"/> for a bad one.</summary>
    public static AppFile? LoadShipped() => System.IO.File.Exists(ShippedPath) ? AppFile.Load(ShippedPath) : null;

    /// <summary>The app file of this run; null when none is shipped. Throws <see cref="AppFileException"/> for a bad one.</summary>
    public static AppFile? File
    {
        get
        {
            var s = S;
            if (!s.Read)
            {
                s.File = LoadShipped();
                s.Read = true;
            }
            return s.File;
        }
        set
        {
            S.File = value;
            S.Read = true;
        }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal AppFile? File;
        internal bool Read;
    }
}
