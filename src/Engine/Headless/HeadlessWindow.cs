namespace Engine;

/// <summary>No window: a fixed screen size, always focused; tests can change size, focus and pause.</summary>
public sealed class HeadlessWindow(int width = 1280, int height = 720) : IWindowService
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public Rect? SafeAreaOverride { get; set; }

    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, Width, Height);

    public bool IsFocused { get; set; } = true;

    public bool IsMinimized { get; set; }

    public bool CloseRequested { get; set; }

    public int TargetFrameRate { get; private set; }

    public void PollEvents()
    {
    }

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    public void Close() => CloseRequested = true;
}
