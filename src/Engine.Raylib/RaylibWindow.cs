using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>A resizable desktop window; raylib polls its events when a frame is presented.</summary>
public sealed class RaylibWindow : IWindowService
{
    private bool closed;

    public RaylibWindow(int width, int height, string title)
    {
        // Without a reachable display the window library fails to start and the process dies right after; say so first.
        if (RaylibPlatform.DisplayProblem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }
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

    /// <summary>Sets the title bar's text (a window opened before its app file was read gets its title afterwards).</summary>
    public void SetTitle(string title) => RL.SetWindowTitle(title);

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

    /// <summary>Why no window can open here, or null. Local X displays (":N") are checked through their socket.</summary>
    internal static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display is set (DISPLAY is empty)";
        }
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return $"display {display} is not running (no /tmp/.X11-unix/X{number})";
            }
        }
        return null;
    }

    public void Close()
    {
        if (!closed)
        {
            closed = true;
            RL.CloseWindow();
        }
    }
}
