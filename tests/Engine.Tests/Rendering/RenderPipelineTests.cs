/*
 * Runs the render pipeline against a recording null graphics device and checks the commands that a
 * frame leaves in it. The pipeline tests build a Rig, which puts a pipeline with the given
 * features into an EngineLoop, add cameras and objects, call Frame and then filter Device.Frame by
 * Kind. A material takes the name of its object, so a recorded draw can be traced back to that
 * object. The pass and feature classes put markers or a temporary texture into the frame, and the
 * command buffer test works without a Rig.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

[Collection(Collections.Runtime)]
public class RenderPipelineTests
{
    /// <summary>
    /// A single triangle is enough, since the tests look at which draws are recorded and not at
    /// pixels. Renderers from every Rig share this one instance, so a test must not alter it.
    /// </summary>
    private static readonly Mesh Quad = new()
    {
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)],
        Triangles = [0, 1, 2],
    };

    /// <summary>
    /// Owns the loop and a temporary data directory, so each test has to dispose its Rig, even when
    /// an assertion fails; the using declarations see to that.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        private readonly EngineLoop loop;

        public Rig(params ScriptableRendererFeature[] features)
        {
            Device = new NullGraphicsDevice { Recording = true };
            // The features reach the pipeline through its asset here, before any frame runs, and
            // their Create has been called by the time this constructor returns.
            var platform = HeadlessPlatform.Create(640, 360) with { Renderer = new PipelineRenderService(new RenderPipeline(Device, new RenderPipelineAsset(features))) };
            DataDir = Directory.CreateTempSubdirectory("render-pipeline-").FullName;
            // The virtual clock steps 0.02 s and the random seed is fixed, so frames do not depend
            // on the speed of the machine. The new directory keeps one Rig's persistent data apart
            // from another's.
            loop = new EngineLoop(platform, new VirtualClock(0.02), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = DataDir, LogToFile = false });
        }

        public NullGraphicsDevice Device { get; }

        public string DataDir { get; }

        public void Frame() => loop.RunFrame();

        /// <summary>
        /// The default mask of -1 has all 32 bits set, so the camera lets every layer through
        /// unless a test narrows it.
        /// </summary>
        public Camera Camera(string name, float depth, int mask = -1, CameraClearFlags clear = CameraClearFlags.SolidColor)
        {
            var camera = new SceneObject(name).AddComponent<Camera>();
            camera.Depth = depth;
            camera.CullingMask = mask;
            camera.ClearFlags = clear;
            return camera;
        }

        /// <summary>
        /// A negative queue keeps the one the material gets from its shader; zero or more overrides
        /// it.
        /// </summary>
        public MeshRenderer Object(string name, Vector3 position, string shader = "Plov/UnlitTexture", int layer = 0, int queue = -1)
        {
            var obj = new SceneObject(name) { Layer = layer };
            obj.Transform.LocalPosition = position;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = Quad;
            // The material is new for each object and carries the object's name, because Drawn
            // reports material names.
            var material = new Material(Shader.Find(shader)!) { Name = name };
            if (queue >= 0)
            {
                material.RenderQueue = queue;
            }
            renderer.SharedMaterial = material;
            return renderer;
        }

        /// <summary>
        /// Gives the material names of one camera's draws in recorded order. The filter runs only
        /// when the result is enumerated, so read it after Frame and before the next one.
        /// </summary>
        public IEnumerable<string> Drawn(string camera) =>
            Device.Frame.Where(r => r.Kind == "Draw" && r.Camera == camera).Select(r => r.Material!.Name);

        /// <summary>
        /// The loop goes first because it was given DataDir as its persistent data path; the
        /// directory is then deleted with whatever was written there.
        /// </summary>
        public void Dispose()
        {
            loop.Dispose();
            Directory.Delete(DataDir, true);
        }
    }

    /// <summary>
    /// Leaves one BeginSample record with its name in the frame, which shows where among the draws
    /// the pass ran.
    /// </summary>
    private sealed class MarkerPass(string name, RenderPassEvent at) : ScriptableRenderPass
    {
        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            var cmd = CommandBufferPool.Get();
            cmd.BeginSample(name);
            context.ExecuteCommandBuffer(cmd);
            // The buffer goes back to the pool only after the context has executed it, and must
            // not be used after this.
            CommandBufferPool.Release(cmd);
        }

        /// <summary>
        /// Sets the inherited event, which a primary constructor has no body to do, and returns the
        /// pass so that it fits in a Select.
        /// </summary>
        public MarkerPass Init()
        {
            RenderPassEvent = at;
            return this;
        }
    }

    private sealed class MarkerFeature(params (string Name, RenderPassEvent At)[] passes) : ScriptableRendererFeature
    {
        private readonly List<MarkerPass> made = [];

        public int Created { get; private set; }

        /// <summary>
        /// Clearing first means that a second call would replace the passes instead of doubling
        /// them. The counter lets a test see how often the pipeline calls this.
        /// </summary>
        public override void Create()
        {
            Created++;
            made.Clear();
            made.AddRange(passes.Select(p => new MarkerPass(p.Name, p.At).Init()));
        }

        /// <summary>
        /// Enqueues in the order the passes were given, which the test of ties relies on.
        /// </summary>
        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => made.ForEach(renderer.EnqueuePass);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_what_their_mask_lets()
    {
        using var rig = new Rig();
        // The camera with the higher depth is created first, so creation order alone would give
        // the wrong result. The two masks are complements: one has only the UI bit, the other
        // every bit but that.
        rig.Camera("ui", depth: 5, mask: 1 << Layers.UI, clear: CameraClearFlags.Depth);
        rig.Camera("main", depth: -1, mask: ~(1 << Layers.UI));
        rig.Object("world", Vector3.Zero);
        rig.Object("hud", Vector3.Zero, layer: Layers.UI);
        rig.Frame();

        Assert.Equal(["main", "ui"], rig.Device.Frame.Where(r => r.Kind == "Camera").Select(r => r.Camera));
        Assert.Equal(["world"], rig.Drawn("main"));
        Assert.Equal(["hud"], rig.Drawn("ui"));
        // One clear per camera: clearing depth only is recorded as a Clear just as SolidColor is.
        Assert.Equal(2, rig.Device.Frame.Count(r => r.Kind == "Clear"));
    }

    [Fact]
    public void Queues_draw_opaque_front_to_back_then_transparent_back_to_front_then_UI()
    {
        using var rig = new Rig();
        var camera = rig.Camera("main", 0);
        // From z -10 the near objects are 11 units away and the far ones 30. Opaque rocks
        // therefore come as 11, 30 and glass as 30, 11. The late rock is nearest at 10 but still
        // follows the other rocks, because queue 2450 outranks distance.
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        rig.Object("ui", new Vector3(0, 0, 0), "Plov/UIBlurBackdrop");
        rig.Object("glass far", new Vector3(0, 0, 20), "Plov/SceneUnitAlpaha");
        rig.Object("glass near", new Vector3(0, 0, 1), "Plov/SceneUnitAlpaha");
        rig.Object("rock far", new Vector3(0, 0, 20));
        rig.Object("rock near", new Vector3(0, 0, 1));
        rig.Object("late rock", new Vector3(0, 0, 0), queue: 2450);
        rig.Frame();
        Assert.Equal(["rock near", "rock far", "late rock", "glass far", "glass near", "ui"], rig.Drawn("main"));
    }

    [Fact]
    public void Passes_run_by_event_around_the_built_in_steps_and_ties_keep_their_order()
    {
        // The events are listed out of order on purpose of the check: only sorting by event can
        // give the expected result, while the two passes with the same event must stay as listed.
        var feature = new MarkerFeature(
            ("after post", RenderPassEvent.AfterRenderingPostProcessing),
            ("before opaques", RenderPassEvent.BeforeRenderingOpaques),
            ("after opaques 1", RenderPassEvent.AfterRenderingOpaques),
            ("after opaques 2", RenderPassEvent.AfterRenderingOpaques),
            ("after transparents", RenderPassEvent.AfterRenderingTransparents));
        using var rig = new Rig(feature);
        // Create has run once before the first frame; the frames themselves do not trigger it
        // here.
        Assert.Equal(1, feature.Created);
        rig.Camera("main", 0);
        rig.Object("rock", Vector3.Zero);
        rig.Object("glass", Vector3.Zero, "Plov/SceneUnitAlpaha");
        rig.Object("panel", Vector3.Zero, "Plov/UIBlurBackdrop");
        rig.Frame();
        var order = rig.Device.Frame
            .Where(r => r.Kind == "Draw" || r.Kind == "BeginSample")
            .Select(r => r.Kind == "Draw" ? r.Material!.Name : r.Sample!);
        // The panel comes last, even after the post-processing marker, so UI is drawn later than
        // passes at that event.
        Assert.Equal(["before opaques", "rock", "after opaques 1", "after opaques 2", "glass", "after transparents", "after post", "panel"], order);

        // An inactive feature adds no passes, and Device.Frame then holds only the second frame's
        // records, so no marker is left.
        feature.IsActive = false;
        rig.Frame();
        Assert.DoesNotContain(rig.Device.Frame, r => r.Kind == "BeginSample");
    }

    /// <summary>
    /// Takes a temporary target, copies the camera target into it, publishes it as a global texture
    /// and releases it, all in one buffer.
    /// </summary>
    private sealed class TemporaryPass : ScriptableRenderPass
    {
        public static readonly int TempId = Shader.PropertyToID("_TempCopy");

        public RenderTexture? Seen { get; private set; }

        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            var cmd = CommandBufferPool.Get("temp");
            cmd.GetTemporaryRT(TempId, 64, 32, 0, FilterMode.Bilinear);
            cmd.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.Temporary(TempId));
            cmd.SetGlobalTexture(TempId, RenderTargetIdentifier.Temporary(TempId));
            cmd.ReleaseTemporaryRT(TempId);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            // Read after the buffer has executed, since the calls on cmd only record. The global
            // still refers to the texture although it has been released, which gives the test the
            // instance to compare.
            Seen = (RenderTexture?)ShaderGlobals.GetTexture(TempId);
        }
    }

    /// <summary>
    /// Enqueues an instance made by the test, so the test can read the pass's state afterwards;
    /// Create therefore has nothing to build.
    /// </summary>
    private sealed class PassFeature(ScriptableRenderPass pass) : ScriptableRendererFeature
    {
        public override void Create()
        {
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(pass);
    }

    [Fact]
    public void Temporary_targets_come_from_the_pool_and_go_back()
    {
        var pass = new TemporaryPass();
        using var rig = new Rig(new PassFeature(pass));
        rig.Camera("main", 0);
        rig.Frame();
        var first = pass.Seen!;
        Assert.Equal((64, 32, FilterMode.Bilinear), (first.Width, first.Height, first.FilterMode));
        var blit = Assert.Single(rig.Device.Frame, r => r.Kind == "Blit");
        // The camera target as a source is recorded as null, while the temporary id is resolved to
        // the real texture.
        Assert.Null(blit.Source);
        Assert.Same(first, blit.Destination);
        rig.Frame();
        // The same instance in the second frame shows that the release returned it to the pool and
        // that an equal request reuses it.
        Assert.Same(first, pass.Seen);
    }

    [Fact]
    public void Command_buffer_refuses_a_material_pass_that_does_not_exist()
    {
        var cmd = new CommandBuffer();
        var blur = new Material(Shader.Find("Plov/UIBlur")!);
        // Pass 1 is accepted and pass 2 is out of range. The check happens while recording, so the
        // refused blit throws at once and leaves the command list at one entry.
        cmd.Blit(RenderTargetIdentifier.CameraTarget, new RenderTexture(4, 4), blur, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => cmd.Blit(RenderTargetIdentifier.CameraTarget, new RenderTexture(4, 4), blur, 2));
        Assert.Single(cmd.Commands);
    }
}
