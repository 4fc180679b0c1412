using System.ComponentModel;
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws every enabled camera once per frame in ascending depth through the asset's renderer. The
/// same pipeline runs on every backend; only the device differs (a no-op one when headless).
/// </summary>
[Description("The pipeline the running backend draws with (Current; nil only before the first scene); main thread; features added to its Asset take effect from the next frame.")]
public sealed partial class RenderPipeline
{
    private readonly CullingResults culling = new();
    private readonly List<Camera> cameras = [];
    private ScriptableRenderer renderer;
    private RenderPipelineAsset asset;

    public RenderPipeline(IGraphicsDevice device, RenderPipelineAsset? asset = null)
    {
        Device = device;
        this.asset = asset ?? new RenderPipelineAsset();
        // Reads the field, not the parameter, which may be null.
        renderer = new ScriptableRenderer(this.asset.FeatureList);
        Context = new ScriptableRenderContext(device);
    }

    /// <summary>The pipeline the running backend draws with, once one is set up.</summary>

    public IGraphicsDevice Device { get; }

    public ScriptableRenderContext Context { get; }

    public ScriptableRenderer Renderer => renderer;

    public RenderPipelineAsset Asset
    {
        get => asset;
        set
        {
            asset = value;
            // The renderer was built from the old asset's feature list, so a new asset needs a new
            // renderer.
            renderer = new ScriptableRenderer(asset.FeatureList);
        }
    }

    public void Render(int width, int height)
    {
        // A zero size, as a window may report, would break the reciprocals below and the aspect
        // ratio.
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        ShaderGlobals.SetVector("_Time", new Vector4(Time.CurrentTime, Time.UnscaledTime, 0, 0));
        ShaderGlobals.SetVector("_ScreenParams", new Vector4(width, height, 1f / width, 1f / height));
        Device.BeginFrame(width, height);
        cameras.Clear();
        foreach (var camera in Camera.AllCameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                // Insertion keeps it stable: cameras of equal depth keep the order they were enabled in.
                var at = cameras.Count;
                // With depths 0 and 2 listed, another 0 steps past the 2, stops at the first 0 and
                // goes in at index 1.
                while (at > 0 && cameras[at - 1].Depth > camera.Depth)
                {
                    at--;
                }
                cameras.Insert(at, camera);
            }
        }
        foreach (var camera in cameras)
        {
            RenderCamera(camera, width, height);
        }
        Device.EndFrame();
    }

    private void RenderCamera(Camera camera, int width, int height)
    {
        var view = camera.WorldToCameraMatrix;
        // The cast avoids integer division: 1920 by 1080 gives about 1.78, not 1.
        var projection = camera.GetProjectionMatrix(width / (float)height);
        // Skybox and SolidColor clear colour and depth, Nothing clears neither, and any other flag
        // clears depth only.
        var clearColor = camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        var clearDepth = camera.ClearFlags != CameraClearFlags.Nothing;
        var descriptor = new RenderTextureDescriptor(width, height, 24);
        // Must run before the renderer: data refers to this shared object, and the next camera's
        // Cull replaces its contents.
        culling.Cull(camera);
        var data = new RenderingData
        {
            CameraData = new CameraData
            {
                Camera = camera,
                CameraTargetDescriptor = descriptor,
                View = view,
                Projection = projection,
                DefaultOpaqueSortFlags = SortingCriteria.CommonOpaque,
            },
            CullResults = culling,
        };
        Context.BeginCamera(new CameraFrame(camera.Name, view, projection, width, height, clearColor, clearDepth, camera.BackgroundColor),
            camera.Transform.WorldMatrix.Translation, descriptor);
        try
        {
            renderer.Render(Context, ref data);
        }
        finally
        {
            // Closes the camera even if a pass throws; the exception still goes on to the caller.
            Context.EndCamera();
        }
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        /// <summary>The pipeline the running loop draws with (its renderer's, when it has one).</summary>
        public RenderPipeline? Current;
    }
}
