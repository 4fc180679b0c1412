using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>A resizable desktop window; raylib polls its events when a frame is presented.</summary>
public sealed class RaylibWindow : IWindowService
{
    private bool closed;

    public RaylibWindow(int width, int height, string title)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is a display available? without one, run under xvfb-run or use --headless)");
        }
        // Only the close button ends the game; raylib would otherwise also quit on Escape.
        RL.SetExitKey(KeyboardKey.Null);
    }

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    public Rect SafeArea => new(0, 0, Width, Height);

    public bool IsFocused => RL.IsWindowFocused();

    public bool IsMinimized => RL.IsWindowMinimized();

    public bool CloseRequested => !closed && RL.WindowShouldClose();

    public void PollEvents()
    {
    }

    public void SetTargetFrameRate(int fps) => RL.SetTargetFPS(Math.Max(0, fps));

    public void Close()
    {
        if (!closed)
        {
            closed = true;
            RL.CloseWindow();
        }
    }
}
