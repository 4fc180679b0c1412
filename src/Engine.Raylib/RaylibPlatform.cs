using Engine.UI;

namespace Engine.Raylib;

public static class RaylibPlatform
{
    /// <summary>Opens the window and returns its services; the font service is installed for UI text.</summary>
    public static PlatformServices Create(int width, int height, string title, ICameraRenderer? cameras = null)
    {
        var window = new RaylibWindow(width, height, title);
        var fonts = new RaylibFonts();
        FontService.Current = fonts;
        return new PlatformServices(window, new RaylibInput(), new RaylibClipboard(), new RaylibRenderer(fonts) { Cameras = cameras });
    }
}
