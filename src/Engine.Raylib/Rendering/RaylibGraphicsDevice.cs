/*
 * Turns the pipeline's frame, camera, target and draw calls into raylib and GL work. BeginFrame
 * comes first, since it records the window size and the 2D matrices that EndFrame puts back for
 * the UI. BeginCamera then loads the matrices, and SetRenderTarget picks where draws land. A mesh
 * draw goes through Compile for the program, ApplyState for fixed GL state, SetUniforms for values
 * and textures, and Upload for the buffers. Blit borrows the same path with temporary overrides.
 * GPU copies hang on each engine object's NativeHandle, while programs are cached here.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Carries out the pipeline's drawing with raylib and GL. Meshes, textures and shader variants are
/// uploaded on first use and again when their version changes. Matrices are ours (row vectors) and
/// are transposed on the way into raylib. Textures a pass samples are bound through the raylib
/// material's map slots, because raylib binds those for mesh draws and nothing else.
/// </summary>
public sealed unsafe partial class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    /// <summary>
    /// Compile gives no map slot to samplers beyond this count.
    /// </summary>
    private const int MaxSamplers = 8;
    /// <summary>
    /// One texel holds one instanced property and one row holds one instance. A shader with more
    /// properties, or a batch with more instances, is drawn mesh by mesh instead.
    /// </summary>
    private const int InstanceSlots = 4;
    private const int InstanceRows = 1024;

    // raylib sets these itself on every mesh draw.
    private static readonly HashSet<string> RaylibUniforms = ["mvp", "matModel", "matView", "matProjection", "matNormal", "colDiffuse"];

    private static readonly int MainTexId = Engine.Shader.PropertyToID("_MainTex");
    private static readonly int TexelSizeId = Engine.Shader.PropertyToID("_MainTex_TexelSize");
    private static readonly int InstanceDataId = Engine.Shader.PropertyToID("_InstanceData");

    /// <summary>
    /// Scratch space reused by each instanced batch: 4 texels of 4 floats for 1024 rows, 16384
    /// floats in all.
    /// </summary>
    private readonly float[] instanceData = new float[InstanceSlots * 4 * InstanceRows];
    private readonly Matrix4x4[] instanceTransforms = new Matrix4x4[InstanceRows];
    private RlTexture instanceTexture;

    /// <summary>
    /// A null value marks a variant that failed to compile, so it is neither tried nor logged
    /// again.
    /// </summary>
    private readonly Dictionary<(Engine.Shader Shader, int Pass, string Variant), CompiledPass?> programs = [];
    /// <summary>
    /// Targets wait here from their release until the next BeginFrame frees their GL objects.
    /// </summary>
    private readonly List<RenderTexture> releasedTargets = [];
    /// <summary>
    /// Overrides that exist during a Blit through a material. SetUniforms looks here before the
    /// material, so they must be empty for ordinary draws.
    /// </summary>
    private readonly Dictionary<int, Texture?> blitTextures = [];
    private readonly Dictionary<int, Vector4> blitVectors = [];
    private bool quadReady;
    private RlTexture white;
    /// <summary>
    /// Both matrices are kept in row-vector form so that Blit can load them again after drawing
    /// with identity matrices.
    /// </summary>
    private Matrix4x4 view = Matrix4x4.Identity;
    /// <summary>
    /// Already remapped to GL's depth range: z becomes 2z - w, so with w = 1 a depth of 0 gives -1
    /// and a depth of 1 gives 1.
    /// </summary>
    private Matrix4x4 projection = Matrix4x4.Identity;
    private Matrix4x4 saved2DProjection;
    private Matrix4x4 saved2DModelView;
    private int screenWidth;
    private int screenHeight;
    /// <summary>
    /// Null stands for the window itself.
    /// </summary>
    private RenderTexture? target;
    /// <summary>
    /// The state last sent to GL, trusted while stateKnown is true. Code that changes GL state
    /// outside ApplyState must clear that flag, or a needed change would be skipped.
    /// </summary>
    private StateKey lastState;
    private bool stateKnown;

    public RaylibGraphicsDevice()
    {
        // The event is static and holds a reference to this device until Dispose unsubscribes.
        RenderTexture.Released += OnTargetReleased;
    }

    /// <summary>Draw calls in the last frame, for the frame-time readout.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Default is read for vectors; a float that nobody set becomes 0.
    /// </summary>
    private sealed record UniformSlot(int Location, int PropertyId, bool IsVector, Vector4 Default);

    private sealed class CompiledPass
    {
        public required RlShader Shader { get; init; }
        public required RlMaterial Material { get; init; }
        public required UniformSlot[] Uniforms { get; init; }
        /// <summary>
        /// The position in this array is the material map slot the sampler reads from.
        /// </summary>
        public required int[] SamplerProperties { get; init; }
        /// <summary>
        /// Read with the same index as the shader's InstancedPropertyIds, so the two must share one
        /// order.
        /// </summary>
        public Vector4[] InstanceDefaults { get; init; } = [];
    }

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
    }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version;
    }

    private sealed class GpuTarget
    {
        public RenderTexture2D Target;
    }

    /// <summary>
    /// The override block is part of the key, so the same pass drawn under another block has its
    /// state applied again.
    /// </summary>
    private readonly record struct StateKey(BlendMode Blend, CullMode Cull, bool ZWrite, CompareFunction ZTest, RenderStateBlock Block);

    public void BeginFrame(int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
        DrawCalls = 0;
        foreach (var rt in releasedTargets)
        {
            // A target that was never drawn to or sampled has no GPU copy and nothing to free.
            // Clearing the handle lets Target create a new one if the texture is used again.
            if (rt.NativeHandle is GpuTarget gpu)
            {
                global::Raylib_cs.Raylib.UnloadRenderTexture(gpu.Target);
                rt.NativeHandle = null;
            }
        }
        releasedTargets.Clear();
        // Sends out 2D draws queued so far while their own matrices are still loaded.
        Rlgl.DrawRenderBatchActive();
        saved2DProjection = Rlgl.GetMatrixProjection();
        saved2DModelView = Rlgl.GetMatrixModelview();
        // A single white texel stands in for missing textures, so multiplying by it leaves a
        // colour unchanged. Id 0 means it has not been made yet.
        if (white.Id == 0)
        {
            byte[] pixel = [255, 255, 255, 255];
            fixed (byte* p = pixel)
            {
                white = new RlTexture { Id = Rlgl.LoadTexture(p, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        // Drawing between frames may have changed GL state, so the first draw must apply its state
        // in full.
        stateKnown = false;
    }

    public void BeginCamera(in CameraFrame camera)
    {
        view = camera.View;
        // Our projections map depth to 0..1; GL clips on -1..1, so stretch z.
        projection = camera.Projection * new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        Rlgl.EnableDepthTest();
        LoadCameraMatrices();
    }

    public void SetRenderTarget(RenderTexture? renderTarget)
    {
        // Queued draws belong to the old target and must go out before the binding changes.
        Rlgl.DrawRenderBatchActive();
        target = renderTarget;
        if (renderTarget == null)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        }
        else
        {
            // The GPU target is created here if this is its first use. The viewport has to follow
            // the target's size, or drawing would keep the previous target's area.
            Rlgl.EnableFramebuffer(Target(renderTarget).Target.Id);
            Rlgl.Viewport(0, 0, renderTarget.Width, renderTarget.Height);
        }
    }

    public void Clear(bool color, bool depth, Vector4 colorValue)
    {
        // Clamped so the byte casts cannot wrap: a component of 1.5 becomes 255.
        var c = Vector4.Clamp(colorValue, Vector4.Zero, Vector4.One) * 255f;
        Rlgl.ClearColor((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
        // A GL clear obeys the write masks, so a previous pass that turned off depth or stencil
        // writes would otherwise leave old values behind.
        Rlgl.EnableDepthMask();
        GlNative.StencilMask(0xFF);
        GlNative.ClearStencil(0);
        // The masks just opened may differ from the remembered state.
        stateKnown = false;
        // The depth flag clears stencil as well; with both flags false the mask is 0 and nothing
        // is cleared.
        GlNative.Clear((color ? GlNative.ColorBufferBit : 0) | (depth ? GlNative.DepthBufferBit | GlNative.StencilBufferBit : 0));
    }

    public void DrawMesh(Engine.Mesh mesh, in Matrix4x4 world, Engine.Material material, int pass, in RenderStateBlock state, Engine.Material? fallback)
    {
        // An index outside the material's passes draws nothing and raises no error.
        if (pass < 0 || pass >= material.PassCount)
        {
            return;
        }
        var compiled = Compile(material.Shader, pass, material.VariantKey);
        // The failure was logged when the variant was first compiled.
        if (compiled == null)
        {
            return;
        }
        ApplyState(material.Shader.Passes[pass], state);
        SetUniforms(compiled, material, fallback);
        // Upload runs last, after state and uniforms, and returns the existing buffers when the
        // mesh version has not changed.
        global::Raylib_cs.Raylib.DrawMesh(Upload(mesh).Mesh, compiled.Material, Matrix4x4.Transpose(world));
        DrawCalls++;
    }

    public bool SupportsInstancing => true;

    /// <summary>
    /// Both spans run in parallel, one entry per instance, and must not be empty. The first
    /// material supplies the shader, variant and ordinary uniforms for the whole batch, so the
    /// others may differ from it just in their instanced properties.
    /// </summary>
    public void DrawMeshInstanced(Engine.Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, ReadOnlySpan<Engine.Material> materials, int pass, in RenderStateBlock state)
    {
        var first = materials[0];
        var ids = first.Shader.InstancedPropertyIds;
        // Instancing is its own variant: a key of "FOO" becomes "FOO,INSTANCING_ON", and an empty
        // key becomes "INSTANCING_ON" with no leading comma.
        var compiled = pass >= 0 && pass < first.PassCount && ids.Count <= InstanceSlots && worlds.Length <= InstanceRows
            ? Compile(first.Shader, pass, first.VariantKey.Length == 0 ? "INSTANCING_ON" : first.VariantKey + ",INSTANCING_ON")
            : null;
        // Stays -1 when the shader declares no sampler for the instance data, which also leads to
        // single draws.
        var dataSlot = compiled == null ? -1 : Array.IndexOf(compiled.SamplerProperties, InstanceDataId);
        if (compiled == null || dataSlot < 0)
        {
            // Each instance is drawn with its own material, so the result does not depend on the
            // instanced path.
            for (var i = 0; i < worlds.Length; i++)
            {
                DrawMesh(mesh, worlds[i], materials[i], pass, state, null);
            }
            return;
        }
        for (var i = 0; i < worlds.Length; i++)
        {
            var material = materials[i];
            for (var slot = 0; slot < ids.Count; slot++)
            {
                // A vector wins over a float. A float travels in x with the other components 0,
                // and a property the material lacks takes the shader's default.
                var value = material.TryGetVector(ids[slot], out var v) ? v
                    : material.TryGetFloat(ids[slot], out var f) ? new Vector4(f, 0, 0, 0)
                    : compiled.InstanceDefaults[slot];
                // Four floats per texel, so instance 2 with slot 1 starts at (2 * 4 + 1) * 4 = 36.
                value.CopyTo(instanceData.AsSpan((i * InstanceSlots + slot) * 4));
            }
            instanceTransforms[i] = Matrix4x4.Transpose(worlds[i]);
        }
        EnsureInstanceTexture();
        fixed (float* p = instanceData)
        {
            // Uploads just the rows of this batch, which is why the texture must already exist at
            // full size.
            Rlgl.UpdateTexture(instanceTexture.Id, 0, 0, InstanceSlots, worlds.Length, PixelFormat.UncompressedR32G32B32A32, p);
        }
        ApplyState(first.Shader.Passes[pass], state);
        SetUniforms(compiled, first, null);
        // Has to follow SetUniforms, which fills each map slot, this one included, and would
        // overwrite the data texture.
        compiled.Material.Maps[dataSlot].Texture = instanceTexture;
        global::Raylib_cs.Raylib.DrawMeshInstanced(Upload(mesh).Mesh, compiled.Material, instanceTransforms, worlds.Length);
        // The whole batch counts as one draw call.
        DrawCalls++;
    }

    private void EnsureInstanceTexture()
    {
        if (instanceTexture.Id != 0)
        {
            return;
        }
        fixed (float* p = instanceData)
        {
            var id = Rlgl.LoadTexture(p, InstanceSlots, InstanceRows, PixelFormat.UncompressedR32G32B32A32, 1);
            // Texels are data, not colours: linear filtering could mix the values of neighbouring
            // instances or properties.
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            instanceTexture = new RlTexture { Id = id, Width = InstanceSlots, Height = InstanceRows, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
        }
    }

    /// <summary>
    /// A null source means the current target, a null destination the window, and a null material a
    /// plain copy. The target that was current on entry is bound again afterwards.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Engine.Material? material, int pass)
    {
        var previous = target;
        if (material == null && source is not Texture2D)
        {
            // A plain copy between framebuffers, scaled with linear filtering.
            uint from = source is RenderTexture srcRt ? Target(srcRt).Target.Id : CurrentFramebuffer(previous);
            var (sw, sh) = source is RenderTexture s ? (s.Width, s.Height) : CurrentSize(previous);
            var to = destination == null ? 0u : Target(destination).Target.Id;
            var (dw, dh) = destination == null ? (screenWidth, screenHeight) : (destination.Width, destination.Height);
            // Draws still queued must reach the source framebuffer before it is read.
            Rlgl.DrawRenderBatchActive();
            GlNative.BlitFramebuffer(from, sw, sh, to, dw, dh);
            // The copy leaves the window bound, so the earlier target and its viewport are set
            // again.
            SetRenderTarget(previous);
            return;
        }
        // A Texture2D has no framebuffer to copy from, so without a material it is drawn with the
        // copy shader.
        material ??= new Engine.Material(Engine.Shader.Find("Hidden/BlitCopy")!);
        var sourceTexture = source ?? throw new InvalidOperationException("drawing the camera target through a material needs a copy of it first");
        blitTextures[MainTexId] = sourceTexture;
        // Texel size in xy and pixel size in zw: a 512 by 256 source gives (1/512, 1/256, 512,
        // 256).
        blitVectors[TexelSizeId] = new Vector4(1f / sourceTexture.Width, 1f / sourceTexture.Height, sourceTexture.Width, sourceTexture.Height);
        SetRenderTarget(destination);
        // The quad's corners are already clip coordinates, so no camera may move them.
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        try
        {
            // An empty state mask leaves blending, culling and depth to the pass itself.
            DrawMesh(QuadMesh(), Matrix4x4.Identity, material, pass, new RenderStateBlock(RenderStateMask.Nothing), null);
        }
        finally
        {
            // Runs even when the draw throws; otherwise later meshes would sample the blit source
            // and be drawn without the camera's matrices.
            blitTextures.Clear();
            blitVectors.Clear();
            SetRenderTarget(previous);
            LoadCameraMatrices();
        }
    }

    public void BeginSample(string name)
    {
    }

    public void EndSample(string name)
    {
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        // Turned off outside ApplyState, so the remembered state is dropped as well.
        GlNative.Disable(GlNative.StencilTest);
        stateKnown = false;
    }

    /// <summary>
    /// Returns GL to what raylib's 2D drawing expects: the window as target, alpha blending, back
    /// faces culled, and depth and stencil tests off. Without this the UI drawn next would inherit
    /// the last pass's state and the camera's matrices.
    /// </summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        GlNative.Disable(GlNative.StencilTest);
        GlNative.DepthFunc(GlNative.Compare(CompareFunction.LessEqual));
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(global::Raylib_cs.BlendMode.Alpha);
        Rlgl.SetMatrixProjection(saved2DProjection);
        Rlgl.SetMatrixModelView(saved2DModelView);
        stateKnown = false;
    }

    public void Dispose()
    {
        RenderTexture.Released -= OnTargetReleased;
        foreach (var compiled in programs.Values)
        {
            // Variants that failed to compile are stored as null and own no program.
            if (compiled != null)
            {
                global::Raylib_cs.Raylib.UnloadShader(compiled.Shader);
            }
        }
        programs.Clear();
    }

    /// <summary>
    /// Just queues the texture, so its GL object survives until the next BeginFrame.
    /// </summary>
    private void OnTargetReleased(RenderTexture texture)
    {
        lock (releasedTargets)
        {
            releasedTargets.Add(texture);
        }
    }

    private void LoadCameraMatrices()
    {
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
    }

    private uint CurrentFramebuffer(RenderTexture? current) => current == null ? 0u : Target(current).Target.Id;

    private (int, int) CurrentSize(RenderTexture? current) => current == null ? (screenWidth, screenHeight) : (current.Width, current.Height);

    /// <summary>
    /// Sends a pass's blend, cull, depth and stencil settings to GL, with the block overriding
    /// depth and stencil where its mask says so. Nothing is sent when the same combination is
    /// already active.
    /// </summary>
    private void ApplyState(ShaderPass pass, in RenderStateBlock block)
    {
        var key = new StateKey(pass.Blend, pass.Cull, pass.ZWrite, pass.ZTest, block);
        if (stateKnown && key == lastState)
        {
            return;
        }
        lastState = key;
        stateKnown = true;
        if (pass.Blend == Engine.BlendMode.Off)
        {
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(pass.Blend == Engine.BlendMode.Additive ? global::Raylib_cs.BlendMode.Additive : global::Raylib_cs.BlendMode.Alpha);
        }
        switch (pass.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                // In rlgl 0 culls front faces and 1 culls back faces.
                Rlgl.SetCullFace(0);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
        }
        // An override replaces the write flag and the comparison together; they cannot be mixed
        // with the pass's own.
        var depth = (block.Mask & RenderStateMask.Depth) != 0 ? block.DepthState : new DepthState(pass.ZWrite, pass.ZTest);
        if (depth.WriteEnabled)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
        // The test stays enabled even when a pass wants none, because GL stops writing depth once
        // the test is off. Comparing with Always lets everything through and keeps writes
        // possible.
        Rlgl.EnableDepthTest();
        GlNative.DepthFunc(GlNative.Compare(depth.CompareFunction == CompareFunction.Disabled ? CompareFunction.Always : depth.CompareFunction));
        // Stencil settings come from the block alone; a draw without them turns the test off.
        if ((block.Mask & RenderStateMask.Stencil) != 0 && block.StencilState.Enabled)
        {
            var s = block.StencilState;
            GlNative.Enable(GlNative.StencilTest);
            GlNative.StencilFunc(GlNative.Compare(s.CompareFunction), block.StencilReference, s.ReadMask);
            GlNative.StencilOp(GlNative.Op(s.FailOperation), GlNative.Op(s.ZFailOperation), GlNative.Op(s.PassOperation));
            GlNative.StencilMask(s.WriteMask);
        }
        else
        {
            GlNative.Disable(GlNative.StencilTest);
        }
    }

    /// <summary>
    /// For a vector the first source that has it wins: blit override, material, fallback material,
    /// shader globals, then the slot's default. Floats come from the material or the fallback, else
    /// 0.
    /// </summary>
    private void SetUniforms(CompiledPass compiled, Engine.Material material, Engine.Material? fallback)
    {
        var shader = compiled.Shader;
        foreach (var u in compiled.Uniforms)
        {
            if (u.IsVector)
            {
                var v = blitVectors.TryGetValue(u.PropertyId, out var bv) ? bv
                    : material.TryGetVector(u.PropertyId, out var mv) ? mv
                    : fallback != null && fallback.TryGetVector(u.PropertyId, out var fv) ? fv
                    : ShaderGlobals.TryGetVector(u.PropertyId, out var gv) ? gv
                    : u.Default;
                global::Raylib_cs.Raylib.SetShaderValue(shader, u.Location, &v, ShaderUniformDataType.Vec4);
            }
            else
            {
                var f = material.TryGetFloat(u.PropertyId, out var mf) ? mf
                    : fallback != null && fallback.TryGetFloat(u.PropertyId, out var ff) ? ff
                    : 0f;
                global::Raylib_cs.Raylib.SetShaderValue(shader, u.Location, &f, ShaderUniformDataType.Float);
            }
        }
        for (var slot = 0; slot < compiled.SamplerProperties.Length; slot++)
        {
            var id = compiled.SamplerProperties[slot];
            // A texture set to null counts as unset and the search goes on to the next source.
            var texture = blitTextures.TryGetValue(id, out var bt) ? bt
                : material.TryGetTexture(id, out var mt) && mt != null ? mt
                : fallback != null && fallback.TryGetTexture(id, out var ft) && ft != null ? ft
                : ShaderGlobals.GetTexture(id);
            // The raylib material is shared by all draws of this compiled pass, so each slot is
            // written on each draw; a skipped one would keep the previous object's texture.
            compiled.Material.Maps[slot].Texture = texture == null || !texture.IsAlive ? white : Bind(texture);
        }
    }

    private RlTexture Bind(Texture texture)
    {
        if (texture is RenderTexture rt)
        {
            // Sampling a render texture reads its colour attachment, which Target creates on first
            // use.
            return Target(rt).Target.Texture;
        }
        var t2d = (Texture2D)texture;
        if (texture.NativeHandle is GpuTexture gpu && gpu.Version == t2d.Version)
        {
            return gpu.Texture;
        }
        // The handle exists but its version is old: the outdated GL texture is freed before a new
        // one is uploaded.
        if (texture.NativeHandle is GpuTexture stale)
        {
            Rlgl.UnloadTexture(stale.Texture.Id);
        }
        uint id;
        PixelFormat format;
        if (t2d.Format == TextureFormat.RgbaFloat)
        {
            format = PixelFormat.UncompressedR32G32B32A32;
            fixed (float* p = t2d.RawFloats)
            {
                id = Rlgl.LoadTexture(p, t2d.Width, t2d.Height, format, 1);
            }
        }
        else
        {
            format = PixelFormat.UncompressedR8G8B8A8;
            fixed (byte* p = t2d.RawBytes)
            {
                id = Rlgl.LoadTexture(p, t2d.Width, t2d.Height, format, 1);
            }
        }
        SetSampling(id, texture);
        var result = new RlTexture { Id = id, Width = t2d.Width, Height = t2d.Height, Mipmaps = 1, Format = format };
        texture.NativeHandle = new GpuTexture { Texture = result, Version = t2d.Version };
        return result;
    }

    private static void SetSampling(uint id, Texture texture)
    {
        var filter = texture.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        var wrap = texture.WrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    /// <summary>
    /// Created on first use with the texture's size at that moment and kept until the release queue
    /// is emptied.
    /// </summary>
    private GpuTarget Target(RenderTexture texture)
    {
        if (texture.NativeHandle is GpuTarget gpu)
        {
            return gpu;
        }
        var rt = global::Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height);
        SetSampling(rt.Texture.Id, texture);
        var made = new GpuTarget { Target = rt };
        texture.NativeHandle = made;
        return made;
    }

    private GpuMesh Upload(Engine.Mesh mesh)
    {
        if (mesh.NativeHandle is GpuMesh gpu && gpu.Version == mesh.Version)
        {
            return gpu;
        }
        if (mesh.NativeHandle is GpuMesh stale)
        {
            // Buffers can be reused when vertex and index counts match: 12 triangles on the GPU
            // need 36 indices in the mesh. Normals must also cover each vertex, since they are
            // written to the same buffer length.
            if (stale.Mesh.VertexCount == mesh.VertexCount && stale.Mesh.TriangleCount * 3 == mesh.Triangles.Length && mesh.Normals.Length == mesh.VertexCount)
            {
                // Same layout: refresh positions and normals in place, as a mesh animated on the CPU does every frame.
                global::Raylib_cs.Raylib.UpdateMeshBuffer(stale.Mesh, 0, MemoryMarshal.Cast<Vector3, float>(mesh.Vertices.AsSpan()), 0);
                // In raylib's buffer order 0 holds positions and 2 holds normals.
                global::Raylib_cs.Raylib.UpdateMeshBuffer(stale.Mesh, 2, MemoryMarshal.Cast<Vector3, float>(mesh.Normals.AsSpan()), 0);
                stale.Version = mesh.Version;
                return stale;
            }
            // Counts differ, so the buffers cannot be refilled and the mesh is built again.
            global::Raylib_cs.Raylib.UnloadMesh(stale.Mesh);
        }
        var n = mesh.VertexCount;
        // raylib frees these arrays itself when the mesh is unloaded, so they come from the C allocator.
        var rl = new RlMesh { VertexCount = n, TriangleCount = mesh.Triangles.Length / 3 };
        rl.Vertices = Copy(MemoryMarshal.Cast<Vector3, float>(mesh.Vertices.AsSpan()));
        // A stream whose length does not fit the vertex count is replaced by zeros, so raylib
        // never reads past a short array.
        rl.Normals = mesh.Normals.Length == n ? Copy(MemoryMarshal.Cast<Vector3, float>(mesh.Normals.AsSpan())) : Filled(n * 3, 0f);
        rl.TexCoords = mesh.Uv.Length == n ? Copy(MemoryMarshal.Cast<Vector2, float>(mesh.Uv.AsSpan())) : Filled(n * 2, 0f);
        // Colours take four bytes per vertex, and a mesh without them gets opaque white, which
        // leaves the material's colour as it is.
        rl.Colors = mesh.Colors.Length == n * 4 ? Copy<byte>(mesh.Colors) : Filled(n * 4, (byte)255);
        rl.Indices = Copy<ushort>(mesh.Triangles);
        // The tangent stream carries the smoothed normals; nothing of ours needs real tangents.
        rl.Tangents = mesh.SmoothNormals.Length == n ? Copy(MemoryMarshal.Cast<Vector4, float>(mesh.SmoothNormals.AsSpan())) : Filled(n * 4, 0f);
        if (mesh.IsSkinned)
        {
            rl.BoneIds = Copy<byte>(mesh.BoneIndices);
            rl.BoneWeights = Copy<float>(mesh.BoneWeights);
        }
        // Writes the GL buffer ids into rl, so the struct is stored after this call; the optional
        // streams must be set before it.
        global::Raylib_cs.Raylib.UploadMesh(ref rl, false);
        var made = new GpuMesh { Mesh = rl, Version = mesh.Version };
        mesh.NativeHandle = made;
        return made;
    }

    /// <summary>
    /// Copies into unmanaged memory that the mesh then owns. An empty stream still gets room for
    /// one element.
    /// </summary>
    private static T* Copy<T>(ReadOnlySpan<T> data) where T : unmanaged
    {
        var p = (T*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length), (nuint)sizeof(T));
        data.CopyTo(new Span<T>(p, data.Length));
        return p;
    }

    private static T* Filled<T>(int count, T value) where T : unmanaged
    {
        var p = (T*)NativeMemory.Alloc((nuint)Math.Max(1, count), (nuint)sizeof(T));
        new Span<T>(p, count).Fill(value);
        return p;
    }

    /// <summary>
    /// Built once and then reused. The corners span -1 to 1, so under identity matrices the quad
    /// covers the whole target, and its counter-clockwise triangles survive back-face culling.
    /// </summary>
    private Engine.Mesh QuadMesh()
    {
        if (!quadReady)
        {
            quadReady = true;
            fullScreen = new Engine.Mesh
            {
                Name = "blit quad",
                Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
                Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                Triangles = [0, 1, 2, 0, 2, 3],
            };
        }
        return fullScreen!;
    }

    private Engine.Mesh? fullScreen;

    /// <summary>
    /// Returns the program for one shader, pass and keyword set, building it on first request. The
    /// pass index must be valid here, as both draw methods check before calling.
    /// </summary>
    private CompiledPass? Compile(Engine.Shader shader, int pass, string variant)
    {
        if (programs.TryGetValue((shader, pass, variant), out var compiled))
        {
            return compiled;
        }
        var source = shader.Passes[pass];
        // A key of "A,B" becomes two lines, #define A and #define B.
        var defines = variant.Length == 0 ? "" : string.Concat(variant.Split(',').Select(k => $"#define {k}\n"));
        var vs = WithDefines(source.Vertex, defines);
        var fs = WithDefines(source.Fragment, defines);
        var program = global::Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        // raylib may hand back its default shader when compilation fails, so an id other than 0 is
        // not enough to show success.
        if (program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error($"shader \"{shader.Name}\" pass {pass} ({(variant.Length == 0 ? "no keywords" : variant)}) did not compile; its objects are not drawn");
            programs[(shader, pass, variant)] = null;
            return null;
        }
        var uniforms = new List<UniformSlot>();
        var samplers = new List<int>();
        // Both sources are scanned as text, so a uniform declared in each is found twice and the
        // checks below must drop the repeat.
        foreach (Match m in UniformPattern().Matches(vs + "\n" + fs))
        {
            var (type, name) = (m.Groups[1].Value, m.Groups[2].Value);
            if (RaylibUniforms.Contains(name))
            {
                continue;
            }
            if (type == "sampler2D")
            {
                // raylib's name texture0 is treated as _MainTex, so materials and blits set it
                // under one property.
                var propertyId = name == "texture0" ? MainTexId : Engine.Shader.PropertyToID(name);
                if (samplers.Contains(propertyId) || samplers.Count >= MaxSamplers)
                {
                    continue;
                }
                // Slot i binds through map i; point the shader's location for that map at this sampler.
                program.Locs[(int)ShaderLocationIndex.MapAlbedo + samplers.Count] = global::Raylib_cs.Raylib.GetShaderLocation(program, name);
                samplers.Add(propertyId);
                continue;
            }
            // Uniforms of other types get no value from materials.
            if (type is not ("float" or "vec4"))
            {
                continue;
            }
            var location = global::Raylib_cs.Raylib.GetShaderLocation(program, name);
            // GL reports -1 for a uniform the linked program does not use.
            if (location >= 0 && uniforms.All(u => u.Location != location))
            {
                // A colour nobody set is white, so an untinted material is not drawn black.
                var fallbackValue = name.Contains("Color", StringComparison.Ordinal) ? Vector4.One : Vector4.Zero;
                uniforms.Add(new UniformSlot(location, Engine.Shader.PropertyToID(name), type == "vec4", fallbackValue));
            }
        }
        if (variant.Contains("INSTANCING_ON", StringComparison.Ordinal))
        {
            // raylib feeds the per-instance transform to the attribute at the model-matrix location.
            program.Locs[(int)ShaderLocationIndex.MatrixModel] = global::Raylib_cs.Raylib.GetShaderLocationAttrib(program, "instanceTransform");
        }
        // Each compiled pass has a material of its own, so its map slots do not mix with those of
        // other programs.
        var material = global::Raylib_cs.Raylib.LoadMaterialDefault();
        material.Shader = program;
        compiled = new CompiledPass
        {
            Shader = program,
            Material = material,
            Uniforms = [.. uniforms],
            SamplerProperties = [.. samplers],
            InstanceDefaults = [.. shader.InstancedProperties.Select(n => n.Contains("Color", StringComparison.Ordinal) ? Vector4.One : Vector4.Zero)],
        };
        programs[(shader, pass, variant)] = compiled;
        return compiled;
    }

    /// <summary>
    /// Puts the defines after the first line, because GLSL wants #version ahead of them. In a
    /// source without a line break IndexOf gives -1, so they land at the very start.
    /// </summary>
    private static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0)
        {
            return source;
        }
        var end = source.IndexOf('\n');
        return source[..(end + 1)] + defines + source[(end + 1)..];
    }

    /// <summary>
    /// Captures type and name: "uniform vec4 _Color;" gives vec4 and _Color. Arrays, comma lists
    /// and declarations with a precision word do not match and so are not set.
    /// </summary>
    [GeneratedRegex(@"uniform\s+(\w+)\s+(\w+)\s*;")]
    private static partial Regex UniformPattern();
}
