namespace Engine;

/// <summary>Draws the scene once per frame after the late updates.</summary>
public interface IRenderService
{
    void RenderFrame(EngineLoop loop);

    /// <summary>Saves the next rendered frame as a PNG at path; a renderer without a framebuffer says so.</summary>
    void RequestScreenshot(string path) => EngineLog.Warning($"no screenshot '{path}': this renderer has no framebuffer to read");
}
