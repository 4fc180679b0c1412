namespace Engine;

public static class HeadlessPlatform
{
    public static PlatformServices Create(int width = 1280, int height = 720) =>
        new(new HeadlessWindow(width, height), new HeadlessInput(), new HeadlessClipboard(), new HeadlessRenderer());
}
