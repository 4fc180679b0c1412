using Engine;

namespace Game.Logic;

public static partial class Utils
{
    /// <summary>The real screen size; on the desktop the window is the screen.</summary>
    public static int GetRealWidth() => Screen.Width;

    public static int GetRealHeight() => Screen.Height;

    public static void RestartApplication() => PlatformFeature.RestartApp();
}
