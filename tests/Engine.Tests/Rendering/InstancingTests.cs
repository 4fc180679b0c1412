/*
 * Renders one frame of a small scene through the real pipeline onto a recording device and checks
 * how objects were grouped into draws. InstancingDevice notes each mesh draw as instanced, single
 * or override. OverrideFeature enqueues an extra pass that draws opaque objects again with one
 * replacement material. The test adds nine objects that differ in mesh, material or property
 * values, runs a frame and counts the draws by kind.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

[Collection(Collections.Runtime)]
public class InstancingTests
{
    /// <summary>A device that can instance and remembers how each frame was split into draws.</summary>
    private sealed class InstancingDevice : IGraphicsDevice
    {
        public List<(string Kind, int Count, Material Material)> Draws { get; } = [];

        public bool SupportsInstancing => true;

        public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, ReadOnlySpan<Material> materials, int pass, in RenderStateBlock state)
        {
            // Each instance brings its own world matrix and its own material, so both spans must
            // have the same length.
            Assert.Equal(worlds.Length, materials.Length);
            Draws.Add(("instanced", worlds.Length, materials[0]));
        }

        /// <summary>
        /// A fallback material is passed only when an override replaces the object's own, which is
        /// how the two passes are told apart.
        /// </summary>
        public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material, int pass, in RenderStateBlock state, Material? fallback) =>
            Draws.Add((fallback == null ? "single" : "override", 1, material));

        /// <summary>
        /// Clearing here means the list holds the draws of the latest frame only.
        /// </summary>
        public void BeginFrame(int screenWidth, int screenHeight) => Draws.Clear();

        public void BeginCamera(in CameraFrame camera)
        {
        }

        public void SetRenderTarget(RenderTexture? target)
        {
        }

        public void Clear(bool color, bool depth, Vector4 colorValue)
        {
        }

        public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
        {
        }

        public void BeginSample(string name)
        {
        }

        public void EndSample(string name)
        {
        }

        public void EndCamera()
        {
        }

        public void EndFrame()
        {
        }
    }

    private sealed class OverrideFeature(Material material) : ScriptableRendererFeature
    {
        private readonly OverridePass pass = new(material);

        public override void Create()
        {
        }

        /// <summary>
        /// The same pass object is enqueued for each renderer setup, so the feature allocates
        /// nothing per frame.
        /// </summary>
        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(pass);
    }

    private sealed class OverridePass(Material material) : ScriptableRenderPass
    {
        /// <summary>
        /// Draws from the cull results already in the rendering data, limited to the opaque queue
        /// range.
        /// </summary>
        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData) =>
            context.DrawRenderers(renderingData.CullResults, new DrawingSettings(new ShaderTagId("Forward"), SortingCriteria.CommonOpaque) { OverrideMaterial = material },
                new FilteringSettings(RenderQueueRange.Opaque));
    }

    [Fact]
    public void Objects_sharing_mesh_and_material_state_draw_together_and_nothing_else_does()
    {
        var device = new InstancingDevice();
        var outline = new Material(Shader.Find("Plov/GPUAnimationOutline")!) { Name = "outline" };
        // The pipeline and its feature are built before the loop because the renderer is handed
        // over as part of the platform.
        var platform = HeadlessPlatform.Create() with { Renderer = new PipelineRenderService(new RenderPipeline(device, new RenderPipelineAsset([new OverrideFeature(outline)]))) };
        var dir = Directory.CreateTempSubdirectory("instancing-").FullName;
        using var loop = new EngineLoop(platform, new VirtualClock(0.02), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = dir, LogToFile = false });
        new SceneObject("camera").AddComponent<Camera>();
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)], Triangles = [0, 1, 2] };
        // Has the same contents as the first mesh but is a separate object, so it shows that equal
        // geometry alone does not merge draws.
        var otherMesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)], Triangles = [0, 1, 2] };
        var shared = new Material(Shader.Find("Plov/GPUAnimation")!) { Name = "crowd" };
        shared.SetFloat("_AnimTransDuration", 0.15f);
        MeshRenderer Add(Mesh m, Material material, float x)
        {
            var obj = new SceneObject("o");
            obj.Transform.LocalPosition = new Vector3(x, 0, 5);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = m;
            r.SharedMaterial = material;
            return r;
        }
        // Per-object clip and tint are instanced properties, so these five still share a draw.
        for (var i = 0; i < 5; i++)
        {
            var r = Add(mesh, shared, i);
            // The value is set through Material, which belongs to this renderer, and not through
            // the shared one; otherwise each object would overwrite the others. The clip values
            // run 0, 1, 2, 0, 1.
            r.Material!.SetVector("_ClipId", new Vector4(i % 3, i, 0, 0));
            r.Material.SetColor("_BaseColor", new Vector4(1, i / 5f, 0, 1));
        }
        // A different blend time is shared state: it must not ride along with the others.
        Add(mesh, shared, 9).Material!.SetFloat("_AnimTransDuration", 0.5f);
        Add(otherMesh, shared, 10);
        var unlit = new Material(Shader.Find("Plov/SceneUnitAlpaha")!) { Name = "glass" };
        // These two share mesh and material and still come out as single draws, so sharing alone
        // is not enough for this shader.
        Add(mesh, unlit, 11);
        Add(mesh, unlit, 12);
        loop.RunFrame();

        var normal = device.Draws.Where(d => d.Kind != "override").ToList();
        Assert.Single(normal, d => d.Kind == "instanced" && d.Count == 5);
        // Five crowd objects, one with another blend time, one with the other mesh and two of
        // glass make 9, so no object is lost or drawn twice.
        Assert.Equal(9, normal.Sum(d => d.Count));
        // The singles are the changed blend time, the other mesh and the two glass objects. With
        // the group of 5 they account for all 9.
        Assert.Equal(4, normal.Count(d => d.Kind == "single"));
        // Override draws keep each object's own material as the fallback, so they are never merged.
        Assert.Equal(7, device.Draws.Count(d => d.Kind == "override"));
        Directory.Delete(dir, true);
    }
}
