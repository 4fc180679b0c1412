namespace Engine;

/// <summary>Drawing without a GPU is a no-op; it counts frames so tests can see that rendering ran.</summary>
public sealed class HeadlessRenderer : IRenderService
{
    public long FramesRendered { get; private set; }

    public void RenderFrame(EngineLoop loop) => FramesRendered++;
}
