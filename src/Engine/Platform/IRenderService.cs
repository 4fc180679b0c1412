namespace Engine;

/// <summary>Draws the scene once per frame after the late updates.</summary>
public interface IRenderService
{
    void RenderFrame(EngineLoop loop);

    /// <summary>
    /// A frame the loop does not draw (it runs unpaced and drew a moment ago): the window's events are still
    /// taken. A renderer that cannot leave a frame out draws it. Returns whether the frame was drawn after all.
    /// </summary>
    bool SkipFrame(EngineLoop loop)
    {
        RenderFrame(loop);
        return true;
    }

    /// <summary>Draw calls of the last drawn frame (0 where nothing is drawn).</summary>
    int DrawCalls => 0;

    /// <summary>
    /// Draws the scene as it stands, with <paramref name="message"/> over it, while the frame loop stands still
    /// (a script stopped in the debugger), and takes the window's events. A renderer without a window does nothing.
    /// </summary>
    void DrawPaused(EngineLoop loop, string message)
    {
    }

    /// <summary>The render pipeline this renderer draws with, if it has one; the loop makes it <see cref="RenderPipeline.Current"/>.</summary>
    RenderPipeline? Pipeline => null;

    /// <summary>Saves the next rendered frame as a PNG at path; a renderer without a framebuffer says so.</summary>
    void RequestScreenshot(string path) => EngineLog.Warning($"no screenshot '{path}': this renderer has no framebuffer to read");
}
