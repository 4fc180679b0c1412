/*
 * Checks the outline, render-objects and blur features at two levels. Some tests call Create, and
 * for the blur also Configure, on a bare feature and read the fields of the pass it built. Others
 * hand the feature to a RenderPipelineAsset, let RenderFixture run frames and read the draws,
 * blits and samples recorded in engine.Device.Frame. Settings go in through nested object
 * initialisers before the pass is built, except where a test changes them on purpose between two
 * Configure calls.
 */
using System.Numerics;
using Engine;
using Game.Logic;

namespace Shell.Tests.render;

/// <summary>
/// xunit runs the classes of one collection one after another, which matters here because
/// WLOutlineFeature.Instance, WLBlurFeature.Instance and ShaderGlobals are static and would be
/// shared by tests running in parallel.
/// </summary>
[Collection(Collections.Runtime)]
public class RenderFeatureTests : ShellRuntimeTest
{
    /// <summary>
    /// A layer index, not a mask: AddFigure takes it as it is, while LayerMask needs 1 &lt;&lt; 9,
    /// which is 512.
    /// </summary>
    private const int OutlinedLayer = 9;

    /// <summary>
    /// Builds a new material on each call, so a test must keep the one it got if it wants to find
    /// its draws or read its properties later.
    /// </summary>
    private static Material OutlineMaterial() => new(Shader.Find("Plov/GPUAnimationOutline")!) { Name = "outline" };

    private static Material BlurMaterial() => new(Shader.Find("Plov/UIBlur")!) { Name = "blur" };

    /// <summary>
    /// The first two rows lie below BeforeRenderingPrePasses and are lifted to it, the third is the
    /// boundary itself and stays, and the fourth lies above it and passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(RenderPassEvent.BeforeRendering, RenderPassEvent.BeforeRenderingPrePasses)]
    [InlineData(RenderPassEvent.AfterRenderingShadows, RenderPassEvent.BeforeRenderingPrePasses)]
    [InlineData(RenderPassEvent.BeforeRenderingPrePasses, RenderPassEvent.BeforeRenderingPrePasses)]
    [InlineData(RenderPassEvent.AfterRenderingOpaques, RenderPassEvent.AfterRenderingOpaques)]
    public void Render_objects_events_below_the_pre_passes_are_raised(RenderPassEvent configured, RenderPassEvent expected)
    {
        // Without "new", the nested braces write into the settings object the feature already
        // holds, so fields not named here keep their defaults.
        var outline = new WLOutlineFeature { settings = { Event = configured } };
        outline.Create();
        var objects = new WLRenderFeature { settings = { Event = configured } };
        objects.Create();
        // For the outline the raised event is written back to the settings as well, not just
        // handed to the pass.
        Assert.Equal(expected, outline.settings.Event);
        Assert.Equal(expected, outline.renderObjectsPass!.RenderPassEvent);
        Assert.Equal(expected, objects.renderObjectsPass!.RenderPassEvent);
        // Each pass carries two samplers, one named after the pass and one after the feature, so
        // the names must not be swapped or merged.
        Assert.Equal(("WLOutlinePass", nameof(WLOutlineFeature)), (outline.renderObjectsPass.ProfilingSampler.Name, outline.renderObjectsPass.m_ProfilingSampler.Name));
        Assert.Equal(("WLRenderPass", nameof(WLRenderFeature)), (objects.renderObjectsPass.ProfilingSampler.Name, objects.renderObjectsPass.m_ProfilingSampler.Name));
    }

    /// <summary>
    /// An empty list stands for the four defaults, while a list with entries replaces them instead
    /// of adding to them. The comparison covers order as well as content.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { "DefaultUnlit", "Forward", "ForwardOnly", "LegacyForward" })]
    [InlineData(new[] { "Outline" }, new[] { "Outline" })]
    public void Pass_tags_default_to_the_forward_four(string[] given, string[] expected)
    {
        var feature = new WLOutlineFeature { settings = { filterSettings = { lightModeTag = given } } };
        feature.Create();
        Assert.Equal(expected, feature.renderObjectsPass!.m_ShaderTagIdList.Select(t => t.Name));
    }

    /// <summary>
    /// The opaque and transparent ranges meet at 2500 and 2501 without overlapping, and All spans
    /// both of them.
    /// </summary>
    [Theory]
    [InlineData(WLRenderQueueType.Opaque, 0, 2500)]
    [InlineData(WLRenderQueueType.Transparent, 2501, 5000)]
    [InlineData(WLRenderQueueType.All, 0, 5000)]
    public void Queue_type_selects_the_range(WLRenderQueueType type, int lower, int upper)
    {
        var feature = new WLRenderFeature { settings = { filterSettings = { RenderQueueType = type, LayerMask = 1 << 3 } } };
        feature.Create();
        var filtering = feature.renderObjectsPass!.m_FilteringSettings;
        Assert.Equal(new RenderQueueRange(lower, upper), filtering.RenderQueueRange);
        // The layer mask arrives unchanged as 8, while the rendering layer mask has all its bits
        // set and so excludes nothing.
        Assert.Equal(1 << 3, filtering.LayerMask);
        Assert.Equal(uint.MaxValue, filtering.RenderingLayerMask);
        Assert.False(filtering.ExcludeMotionVectorObjects);
    }

    [Fact]
    public void Stencil_and_depth_overrides_land_in_the_state_block()
    {
        // The compare function and the three operations all differ, so an operation copied into
        // the wrong field would fail the comparison below.
        var feature = new WLOutlineFeature
        {
            settings =
            {
                stencilSettings = new StencilSettings
                {
                    OverrideStencilState = true,
                    StencilReference = 3,
                    StencilCompareFunction = CompareFunction.NotEqual,
                    PassOperation = StencilOp.Replace,
                    FailOperation = StencilOp.Zero,
                    ZFailOperation = StencilOp.IncrementSaturate,
                },
            },
        };
        feature.Create();
        var pass = feature.renderObjectsPass!;
        // The mask lists what the block overrides. Depth was not asked for, so only the stencil
        // bit may be set after Create.
        Assert.Equal(RenderStateMask.Stencil, pass.m_RenderStateBlock.Mask);
        Assert.Equal(3, pass.m_RenderStateBlock.StencilReference);
        var stencil = pass.m_RenderStateBlock.StencilState;
        Assert.True(stencil.Enabled);
        Assert.Equal((CompareFunction.NotEqual, StencilOp.Replace, StencilOp.Zero, StencilOp.IncrementSaturate),
            (stencil.CompareFunction, stencil.PassOperation, stencil.FailOperation, stencil.ZFailOperation));

        // Setting depth later must add its bit to the mask; overwriting the mask would drop the
        // stencil override made by Create.
        pass.SetDetphState(false, CompareFunction.Always);
        Assert.Equal(RenderStateMask.Stencil | RenderStateMask.Depth, pass.m_RenderStateBlock.Mask);
        Assert.Equal(new DepthState(false, CompareFunction.Always), pass.m_RenderStateBlock.DepthState);

        // With default settings the mask stays Nothing, so the pass leaves the render state of
        // what it draws alone.
        var plain = new WLRenderFeature();
        plain.Create();
        Assert.Equal(RenderStateMask.Nothing, plain.renderObjectsPass!.m_RenderStateBlock.Mask);
    }

    [Fact]
    public void Outline_redraws_only_its_layer_with_the_override_material_and_settings()
    {
        var material = OutlineMaterial();
        var outline = new WLOutlineFeature
        {
            settings =
            {
                overrideMaterial = material,
                outLineWidth = 3,
                outLineColor = new Vector4(1, 0, 1, 1),
                filterSettings = { LayerMask = 1 << OutlinedLayer },
                stencilSettings = new StencilSettings { OverrideStencilState = true, StencilReference = 1, StencilCompareFunction = CompareFunction.NotEqual },
            },
        };
        using var engine = new RenderFixture(asset: new RenderPipelineAsset([outline]));
        // The test makes no Create call of its own here, so Instance has to be set by the time the
        // fixture is built.
        Assert.Same(outline, WLOutlineFeature.Instance);
        RenderFixture.AddCamera("Main Camera");
        var marked = engine.AddFigure("marked", OutlinedLayer);
        engine.AddFigure("plain");
        engine.Frames(2);

        // Frame covers a single frame: two figures plus one outline give 3 draws even though two
        // frames ran.
        var draws = engine.Device.Frame.Where(r => r.Kind == "Draw").ToList();
        var outlined = draws.Where(r => r.Material == material).ToList();
        var drawn = Assert.Single(outlined);
        // Fallback holds the renderer's own material while Material holds the override, which is
        // how the test tells that the redrawn figure is the marked one.
        Assert.Same(marked.GetComponent<MeshRenderer>()!.Material, drawn.Fallback);
        Assert.Equal(RenderStateMask.Stencil, drawn.State.Mask);
        // Width and colour reach the shader as material properties, so the integer 3 from the
        // settings is read back as 3f.
        Assert.Equal(3f, material.GetFloat("_Outline_Width"));
        Assert.Equal(new Vector4(1, 0, 1, 1), material.GetColor("_Outline_Color"));
        // Both figures still draw normally, before the outline that runs after the opaques.
        Assert.Equal(3, draws.Count);
        Assert.Same(drawn, draws[^1]);

        var samples = engine.Device.Frame.Where(r => r.Kind == "BeginSample").Select(r => r.Sample);
        Assert.Contains(nameof(WLOutlineFeature), samples);
    }

    [Fact]
    public void An_outline_without_material_fails_alone_and_the_frame_goes_on()
    {
        // A mask of -1 has every bit set, so the figure passes the layer filter and only the
        // missing material can keep the outline from drawing.
        var outline = new WLOutlineFeature { settings = { filterSettings = { LayerMask = -1 } } };
        using var log = ShellFixture.CaptureLog();
        using var engine = new RenderFixture(asset: new RenderPipelineAsset([outline]));
        RenderFixture.AddCamera("Main Camera");
        engine.AddFigure();
        engine.Frames(1);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Exception && l.message.Contains("no override material"));
        // The one draw left is the figure's normal one: the exception ends up in the log and does
        // not escape from Frames.
        Assert.Single(engine.Device.Frame, r => r.Kind == "Draw");
    }

    [Fact]
    public void Blur_targets_are_scaled_without_depth_and_kept_while_the_size_holds()
    {
        var feature = new WLBlurFeature();
        feature.Create();
        Assert.Same(feature, WLBlurFeature.Instance);
        var pass = feature.m_GrabPassRenderPass!;
        Assert.Equal(RenderPassEvent.AfterRenderingPostProcessing, pass.RenderPassEvent);
        // 576 by 324 is 0.3 of 1920 by 1080, the scale in force when the settings are left alone.
        // The descriptor's 24 depth bits are dropped to 0.
        pass.Configure(new CommandBuffer(), new RenderTextureDescriptor(1920, 1080, 24));
        var cache = pass.m_UIGrabPassCacheRT!;
        foreach (var rt in new[] { cache, pass.m_UIGrabPassVerticalRT!, pass.m_UIGrabPassHorizontalRT! })
        {
            Assert.Equal((576, 324, 0), (rt.Width, rt.Height, rt.DepthBufferBits));
            Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Repeat, 1, 0f), (rt.FilterMode, rt.WrapMode, rt.AnisoLevel, rt.MipMapBias));
        }
        Assert.Equal(
            ["_UIGrabPassCacheRT", "_UIGrabPassVerticalBlurredRT", "_UIGrabPassHorizontalBlurredRT"],
            [cache.Name, pass.m_UIGrabPassVerticalRT!.Name, pass.m_UIGrabPassHorizontalRT!.Name]);

        pass.Configure(new CommandBuffer(), new RenderTextureDescriptor(1920, 1080, 24));
        // The same size must give back the same texture object, otherwise the targets would be
        // allocated anew on each Configure.
        Assert.Same(cache, pass.m_UIGrabPassCacheRT);
        // The scale is read at Configure time, so a change works without another Create: 1920 by
        // 1080 at 0.5 gives 960 by 540.
        feature.settings.renderScale = 0.5f;
        pass.Configure(new CommandBuffer(), new RenderTextureDescriptor(1920, 1080, 24));
        Assert.Equal((960, 540), (pass.m_UIGrabPassCacheRT!.Width, pass.m_UIGrabPassCacheRT.Height));
        // The replaced target must be released when the new one is made, or each size change would
        // leak a texture.
        Assert.False(cache.IsAlive);

        // A scale that rounds to nothing still leaves a target to draw into.
        feature.settings.renderScale = 0.0001f;
        pass.Configure(new CommandBuffer(), new RenderTextureDescriptor(1920, 1080, 24));
        // 1920 and 1080 times 0.0001 are 0.192 and 0.108, which come to zero whole pixels, so each
        // side is held at a minimum of 1.
        Assert.Equal((1, 1), (pass.m_UIGrabPassCacheRT!.Width, pass.m_UIGrabPassCacheRT.Height));
    }

    [Fact]
    public void Blur_runs_only_for_the_UI_camera_and_publishes_the_cache()
    {
        var blurMaterial = BlurMaterial();
        var feature = new WLBlurFeature { settings = { uiCameraName = "UICamera", blurredMaterial = blurMaterial } };
        using var engine = new RenderFixture(asset: new RenderPipelineAsset([feature]));
        RenderFixture.AddCamera("Main Camera", depth: 0);
        var ui = RenderFixture.AddCamera("UICamera", depth: 1);
        engine.Frames(1);

        Assert.Same(ui, feature.UICamera);
        var blits = engine.Device.Frame.Where(r => r.Kind == "Blit").ToList();
        Assert.All(blits, b => Assert.Equal("UICamera", b.Camera));
        var pass = feature.m_GrabPassRenderPass!;
        Assert.Equal(3, blits.Count);
        // The chain starts with a plain copy: null source, no material, into the vertical target.
        // The cast gives the null a type, so that both tuples can be compared.
        Assert.Equal((null, pass.m_UIGrabPassVerticalRT, (Material?)null), (blits[0].Source, blits[0].Destination, blits[0].Material));
        // Each blit reads what the one before it wrote: material pass 0 goes from vertical to
        // horizontal, then pass 1 from horizontal to cache. Changing the order would blur stale
        // content.
        Assert.Equal((pass.m_UIGrabPassVerticalRT, pass.m_UIGrabPassHorizontalRT, blurMaterial, 0), ((RenderTexture?)blits[1].Source, blits[1].Destination, blits[1].Material, blits[1].Pass));
        Assert.Equal((pass.m_UIGrabPassHorizontalRT, pass.m_UIGrabPassCacheRT, blurMaterial, 1), ((RenderTexture?)blits[2].Source, blits[2].Destination, blits[2].Material, blits[2].Pass));
        // Shaders find the finished blur as a global texture, under the same name the cache target
        // carries.
        Assert.Same(pass.m_UIGrabPassCacheRT, ShaderGlobals.GetTexture("_UIGrabPassCacheRT"));
        // At the default scale of 0.3 this corresponds to a camera target of 1280 by 720.
        Assert.Equal((384, 216), (pass.m_UIGrabPassCacheRT!.Width, pass.m_UIGrabPassCacheRT.Height));

        // The camera found stays the UI camera after a rename; a newcomer with the name is ignored.
        ui.Name = "Renamed";
        RenderFixture.AddCamera("UICamera", depth: 2);
        engine.Frames(1);
        Assert.Same(ui, feature.UICamera);
        // Records carry the camera's current name, so "Renamed" still means the first camera, and
        // a blit for the newcomer would show up as "UICamera".
        Assert.All(engine.Device.Frame.Where(r => r.Kind == "Blit"), b => Assert.Equal("Renamed", b.Camera));
    }

    [Fact]
    public void Blur_without_a_matching_camera_never_runs()
    {
        // The configured name differs from that of the only camera, so the lookup finds nothing
        // and must not fall back to the camera that exists.
        var feature = new WLBlurFeature { settings = { uiCameraName = "NoSuchCamera", blurredMaterial = BlurMaterial() } };
        using var engine = new RenderFixture(asset: new RenderPipelineAsset([feature]));
        RenderFixture.AddCamera("UICamera");
        engine.Frames(2);
        Assert.Null(feature.UICamera);
        Assert.DoesNotContain(engine.Device.Frame, r => r.Kind == "Blit");
    }
}
