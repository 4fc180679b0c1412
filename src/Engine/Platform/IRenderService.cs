namespace Engine;

/// <summary>Draws the scene once per frame after the late updates.</summary>
public interface IRenderService
{
    void RenderFrame(EngineLoop loop);
}
