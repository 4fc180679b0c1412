namespace Engine;

/// <summary>Draws the frame through the render pipeline at the window's size; the headless and windowed backends share it.</summary>
public sealed class PipelineRenderService : IRenderService
{
    public PipelineRenderService(RenderPipeline pipeline)
    {
        Pipeline = pipeline;
    }

    public RenderPipeline Pipeline { get; }

    public long FramesRendered { get; private set; }

    public static PipelineRenderService CreateHeadless(RenderPipelineAsset? asset = null) => new(new RenderPipeline(new NullGraphicsDevice(), asset));

    public void RenderFrame(EngineLoop loop)
    {
        Pipeline.Render(loop.Platform.Window.Width, loop.Platform.Window.Height);
        FramesRendered++;
    }
}
