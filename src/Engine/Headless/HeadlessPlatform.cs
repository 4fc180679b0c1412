namespace Engine;

public static class HeadlessPlatform
{
    /// <summary>Headless services; with pacing, frames follow the real clock at the target frame rate.</summary>
    public static PlatformServices Create(int width = 1280, int height = 720, bool paceToRealTime = false) =>
        new(new HeadlessWindow(width, height, paceToRealTime), new HeadlessInput(), new HeadlessClipboard(), new HeadlessRenderer());
}
