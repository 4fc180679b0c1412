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

    /// <summary>Saves the next rendered frame as a PNG at path; a renderer without a framebuffer says so.</summary>
    void RequestScreenshot(string path) => EngineLog.Warning($"no screenshot '{path}': this renderer has no framebuffer to read");
}
