using Engine;
using Engine.Raylib;
using Engine.UI;
using Player;

namespace Windowed.Tests;

/// <summary>A real 1280x720 window opened in the test process, on a virtual clock, with the player's UI fonts.</summary>
internal static class InProcessWindow
{
    /// <param name="adapt">Changes the window's services before the loop takes them (a scripted input, say).</param>
    public static EngineLoop Open(string title, string dataDir, Func<PlatformServices, PlatformServices>? adapt = null)
    {
        var platform = RaylibPlatform.Create(1280, 720, title);
        var loop = new EngineLoop(adapt?.Invoke(platform) ?? platform, new VirtualClock(), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = dataDir });
        Font.Default = new Font("UI", PlayerHost.LatinFontPath, PlayerHost.FontPath);
        return loop;
    }
}
