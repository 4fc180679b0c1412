using Engine.UI;

namespace Engine.Raylib;

public static class RaylibPlatform
{
    /// <summary>Why no window can open here (no display reachable), or null; a host can say so before it starts anything.</summary>
    public static string? DisplayProblem() => RaylibWindow.MissingDisplay() is { } problem
        ? $"{problem}: run under xvfb-run (scripts/run.sh does) or use --headless"
        : null;

    /// <summary>Opens the window and returns its services (sound through the device when there is one, else silent); the font service is installed for UI text.</summary>
    public static PlatformServices Create(int width, int height, string title, ICameraRenderer? cameras = null) =>
        Create(new RaylibWindow(width, height, title), cameras);

    /// <summary>The services around a window opened already (the start opens it first, while it prepares the rest on workers).</summary>
    public static PlatformServices Create(RaylibWindow window, ICameraRenderer? cameras = null)
    {
        var fonts = new RaylibFonts();
        var services = new PlatformServices(window, new RaylibInput(), new RaylibClipboard(), new RaylibRenderer(fonts) { Cameras = cameras }) { Fonts = fonts };
        return RaylibAudio.TryOpen() is { } audio ? services with { Audio = audio } : services;
    }

    /// <summary>Sets the open window's icon from a PNG file; false (and the window's default icon) when the file is not a readable image.</summary>
    public static bool SetWindowIcon(string pngPath)
    {
        if (!File.Exists(pngPath))
        {
            return false;
        }
        var image = Raylib_cs.Raylib.LoadImage(pngPath);
        if (!Raylib_cs.Raylib.IsImageValid(image))
        {
            return false;
        }
        // The window takes 32-bit RGBA icons only.
        Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
        return true;
    }
}
