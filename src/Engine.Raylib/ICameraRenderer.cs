namespace Engine.Raylib;

/// <summary>
/// Draws the cameras' view of the scene into the current frame, once per frame, before the UI canvas is drawn
/// on top. The render pipeline implements it; without one the frame is cleared to black.
/// </summary>
public interface ICameraRenderer
{
    void RenderCameras(EngineLoop loop, int width, int height);

    /// <summary>The render pipeline these cameras draw through, if any.</summary>
    RenderPipeline? Pipeline => null;
}
