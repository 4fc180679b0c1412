using System.Numerics;

namespace Engine;

/// <summary>
/// The headless device: draws nothing, and keeps a record of the current frame's operations so
/// features and their settings can be checked without a GPU. The record is kept only when asked for.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private readonly List<DrawRecord> frame = [];
    private string camera = "";
    private RenderTexture? target;

    public bool Recording { get; set; }

    /// <summary>The operations of the last frame (or the frame in progress), when recording.</summary>
    public IReadOnlyList<DrawRecord> Frame => frame;

    public long FramesRendered { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight) => frame.Clear();

    public void BeginCamera(in CameraFrame cameraFrame)
    {
        camera = cameraFrame.Name;
        target = null;
        Add(new DrawRecord("Camera", camera));
    }

    public void SetRenderTarget(RenderTexture? renderTarget)
    {
        target = renderTarget;
        Add(new DrawRecord("Target", camera, Destination: renderTarget));
    }

    public void Clear(bool color, bool depth, Vector4 colorValue) => Add(new DrawRecord("Clear", camera, Destination: target));

    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material, int pass, in RenderStateBlock state, Material? fallback) =>
        Add(new DrawRecord("Draw", camera, mesh, material, pass, state, fallback, Destination: target, World: world));

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass) =>
        Add(new DrawRecord("Blit", camera, Material: material, Pass: pass, Source: source, Destination: destination));

    public void BeginSample(string name) => Add(new DrawRecord("BeginSample", camera, Sample: name));

    public void EndSample(string name) => Add(new DrawRecord("EndSample", camera, Sample: name));

    public void EndCamera()
    {
    }

    public void EndFrame() => FramesRendered++;

    private void Add(DrawRecord record)
    {
        if (Recording)
        {
            frame.Add(record);
        }
    }
}
