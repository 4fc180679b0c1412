/*
 * Builds one graphics device and a pipeline on top of it, then forwards each camera pass to that
 * pipeline with the target size; the loop argument is unused, and disposal releases only the
 * device.
 */
namespace Engine.Raylib;

/// <summary>The window's camera drawing: the render pipeline on the raylib device.</summary>
public sealed class RaylibCameraRenderer : ICameraRenderer, IDisposable
{
    public RaylibCameraRenderer()
    {
        Device = new RaylibGraphicsDevice();
        Pipeline = new RenderPipeline(Device);
    }

    public RaylibGraphicsDevice Device { get; }

    public RenderPipeline Pipeline { get; }

    RenderPipeline? ICameraRenderer.Pipeline => Pipeline;

    public void RenderCameras(EngineLoop loop, int width, int height) => Pipeline.Render(width, height);

    public void Dispose() => Device.Dispose();
}
