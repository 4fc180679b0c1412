namespace Engine;

/// <summary>The window (or its absence): size, safe area, focus, minimise, close and frame pacing.</summary>
public interface IWindowService
{
    int Width { get; }

    int Height { get; }

    /// <summary>The part of the screen not covered by notches or rounded corners, in pixels from the bottom left.</summary>
    Rect SafeArea { get; }

    bool IsFocused { get; }

    bool IsMinimized { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads window and input events; called at the start of every frame.</summary>
    void PollEvents();

    /// <summary>Frames per second to pace to; 0 or less runs unpaced.</summary>
    void SetTargetFrameRate(int fps);

    void Close();
}
