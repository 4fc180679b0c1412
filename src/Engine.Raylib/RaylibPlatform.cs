using Engine.UI;

namespace Engine.Raylib;

public static class RaylibPlatform
{
    /// <summary>Why no window can open here (no display reachable), or null; a host can say so before it starts anything.</summary>
    public static string? DisplayProblem() => RaylibWindow.MissingDisplay() is { } problem
        ? $"{problem}: run under xvfb-run (scripts/run.sh does) or use --headless"
        : null;

    /// <summary>Opens the window and returns its services (sound through the device when there is one, else silent); the font service is installed for UI text.</summary>
    public static PlatformServices Create(int width, int height, string title, ICameraRenderer? cameras = null)
    {
        var window = new RaylibWindow(width, height, title);
        var fonts = new RaylibFonts();
        var services = new PlatformServices(window, new RaylibInput(), new RaylibClipboard(), new RaylibRenderer(fonts) { Cameras = cameras }) { Fonts = fonts };
        return RaylibAudio.TryOpen() is { } audio ? services with { Audio = audio } : services;
    }
}
