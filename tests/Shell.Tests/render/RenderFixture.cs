/*
 * Sets up a headless engine with a virtual clock, a render pipeline and a recording device for the
 * render tests, and bakes the demo figure they animate. A test creates the fixture, adds figures
 * and cameras, advances time with Frames or RunUntil, and reads Device for what was drawn. The
 * baked model and its material are static and shared by the fixtures, while the engine, clock and
 * data folder belong to one instance and end with Dispose.
 */
using System.Numerics;
using Engine;
using Game.Logic;
using Packer.Bake;

namespace Shell.Tests.render;

/// <summary>
/// A headless engine whose frames go through the render pipeline into a recording device, plus the
/// baked demo character to put in it.
/// </summary>
public sealed class RenderFixture : IDisposable
{
    /// <summary>
    /// Baked on first use and then kept for the whole test run, so tests must not change the model.
    /// </summary>
    private static readonly Lazy<BakedModel> Figure = new(() =>
        AnimationBaker.Bake(DemoCharacter.CreateCharacter(), DemoArt.CharacterName, new BakeOptions { AttachBones = DemoArt.AttachBones }));

    /// <summary>
    /// The resolver ignores the name it is asked for, because the baked animation texture is the
    /// one texture supplied.
    /// </summary>
    private static readonly Lazy<Material> FigureMaterial = new(() =>
        Material.FromData(Figure.Value.Material, _ => Figure.Value.AnimTexture));

    public RenderFixture(double step = 0.05, RenderPipelineAsset? asset = null)
    {
        DataDir = Directory.CreateTempSubdirectory("render-test-").FullName;
        Device = new NullGraphicsDevice { Recording = true };
        Pipeline = new RenderPipeline(Device, asset);
        var platform = HeadlessPlatform.Create() with { Renderer = new PipelineRenderService(Pipeline) };
        Clock = new VirtualClock(step);
        // A fixed random seed and the virtual clock make runs repeatable, and each fixture has a
        // temporary data folder of its own.
        Loop = new EngineLoop(platform, Clock, new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = DataDir, LogToFile = false });
    }

    public static BakedModel Baked => Figure.Value;

    public static Texture2D AnimTexture => Figure.Value.AnimTexture!;

    public static Material SharedFigureMaterial => FigureMaterial.Value;

    public string DataDir { get; }
    public NullGraphicsDevice Device { get; }
    public RenderPipeline Pipeline { get; }
    public VirtualClock Clock { get; }
    public EngineLoop Loop { get; }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until the game clock has reached the given time.</summary>
    public void RunUntil(float time)
    {
        // The margin of 0.0001 s keeps float rounding from costing an extra frame. The guard ends
        // the loop after 100000 frames if game time stands still, in which case the method returns
        // without having reached the time.
        for (var guard = 0; Time.CurrentTime < time - 1e-4f && guard < 100000; guard++)
        {
            Loop.RunFrame();
        }
    }

    public SceneObject AddFigure(string name = "figure", int layer = 0, Material? material = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Figure.Value.Mesh;
        renderer.SharedMaterial = material ?? SharedFigureMaterial;
        var animation = obj.AddComponent<GPUAnimation>();
        // Clip names are set by hand, as no asset loader does it here; playing by name depends on
        // them.
        animation.SetAnimNames(Figure.Value.ClipNames);
        return obj;
    }

    /// <summary>
    /// The default mask of -1 sees every layer, and 0 sees none.
    /// </summary>
    public static Camera AddCamera(string name, float depth = 0, int cullingMask = -1)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 1, -5);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = cullingMask;
        return camera;
    }

    public void Dispose()
    {
        // The engine stops before its data folder is deleted. An IOException during the delete is
        // swallowed, so a locked file leaves the folder behind but does not fail the test.
        Loop.Dispose();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
