/*
 * Redraws the renderers that pass a queue, layer and shader-tag filter, optionally with another
 * material and with stencil or depth overrides. The constructor fixes the filter and tags, while
 * Apply, SetStencilState and SetDetphState collect overrides in one shared state block. Execute
 * reads all of these on each run, so an override counts only for draws made after it is set.
 */
using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>What the outline and render-objects passes share: filtering, pass tags, state overrides and drawing.</summary>
[Description("A pass that redraws filtered renderers with overrides; made by the render features, rarely by scripts.")]
public abstract class RenderObjectsPassCore : ScriptableRenderPass
{
    private static readonly string[] DefaultTags = ["DefaultUnlit", "Forward", "ForwardOnly", "LegacyForward"];

    public WLRenderQueueType renderQueueType;
    public FilteringSettings m_FilteringSettings;
    public string m_ProfilerTag;
    public ProfilingSampler m_ProfilingSampler;
    public List<ShaderTagId> m_ShaderTagIdList = [];
    public RenderStateBlock m_RenderStateBlock;

    protected RenderObjectsPassCore(string profilerTag, RenderPassEvent renderPassEvent, string[]? shaderTags, WLRenderQueueType renderQueueType, int layerMask)
    {
        m_ProfilerTag = profilerTag;
        m_ProfilingSampler = new ProfilingSampler(profilerTag);
        RenderPassEvent = renderPassEvent;
        this.renderQueueType = renderQueueType;
        // Any value other than Transparent or All selects the opaque range.
        var range = renderQueueType switch
        {
            WLRenderQueueType.Transparent => RenderQueueRange.Transparent,
            WLRenderQueueType.All => RenderQueueRange.All,
            _ => RenderQueueRange.Opaque,
        };
        // The layer mask holds one bit per layer, so layer 3 is 1 << 3 = 8. The rendering layer
        // mask has all its bits set and so leaves the narrowing to queue range and layers.
        m_FilteringSettings = new FilteringSettings(range, layerMask) { RenderingLayerMask = uint.MaxValue, ExcludeMotionVectorObjects = false };
        // Null and an empty array both take the defaults, so the constructor leaves at least one
        // tag in the list.
        var tags = shaderTags is { Length: > 0 } ? shaderTags : DefaultTags;
        foreach (var tag in tags)
        {
            m_ShaderTagIdList.Add(new ShaderTagId(tag));
        }
        // With an empty mask the block overrides nothing; the setters below switch on their own
        // bit.
        m_RenderStateBlock = new RenderStateBlock(RenderStateMask.Nothing);
    }

    public Material? overrideMaterial { get; set; }

    public int overrideMaterialPassIndex { get; set; }

    public void SetStencilState(int reference, CompareFunction compareFunction, StencilOp passOp, StencilOp failOp, StencilOp zFailOp)
    {
        var stencil = StencilState.Default;
        stencil.Enabled = true;
        stencil.CompareFunction = compareFunction;
        stencil.PassOperation = passOp;
        stencil.FailOperation = failOp;
        stencil.ZFailOperation = zFailOp;
        // Or-ing the bit in keeps a depth override set earlier. A second call replaces the stencil
        // values but leaves the bit on.
        m_RenderStateBlock.Mask |= RenderStateMask.Stencil;
        m_RenderStateBlock.StencilReference = reference;
        m_RenderStateBlock.StencilState = stencil;
    }

    /// <summary>A feature's pass runs no earlier than the pre-passes: the events before them draw nothing of the scene yet.</summary>
    internal static RenderPassEvent NotBeforePrePasses(RenderPassEvent e) =>
        e < RenderPassEvent.BeforeRenderingPrePasses ? RenderPassEvent.BeforeRenderingPrePasses : e;

    /// <summary>The override material and the stencil override of a feature's settings.</summary>
    internal void Apply(Material? material, int passIndex, StencilSettings stencil)
    {
        overrideMaterial = material;
        overrideMaterialPassIndex = passIndex;
        // With the flag off, a stencil override already in the block stays as it was.
        if (stencil.OverrideStencilState)
        {
            SetStencilState(stencil.StencilReference, stencil.StencilCompareFunction, stencil.PassOperation, stencil.FailOperation, stencil.ZFailOperation);
        }
    }

    public void SetDetphState(bool writeEnabled, CompareFunction function = CompareFunction.Less)
    {
        m_RenderStateBlock.Mask |= RenderStateMask.Depth;
        m_RenderStateBlock.DepthState = new DepthState(writeEnabled, function);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        // The mixed All range also takes the transparent order, because blended objects depend on
        // draw order.
        var sorting = renderQueueType is WLRenderQueueType.Transparent or WLRenderQueueType.All
            ? SortingCriteria.CommonTransparent
            : renderingData.CameraData.DefaultOpaqueSortFlags;
        BeforeDraw();
        // The first tag goes in through the constructor and the loop adds the rest from index 1.
        // The list is public and may have been emptied, hence the fallback tag.
        var drawing = new DrawingSettings(m_ShaderTagIdList.Count > 0 ? m_ShaderTagIdList[0] : new ShaderTagId("Forward"), sorting)
        {
            OverrideMaterial = overrideMaterial,
            OverrideMaterialPassIndex = overrideMaterialPassIndex,
        };
        for (var i = 1; i < m_ShaderTagIdList.Count; i++)
        {
            drawing.SetShaderPassName(i, m_ShaderTagIdList[i]);
        }
        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, m_ProfilingSampler))
        {
            // Submitting here puts the profiling scope's begin marker ahead of the draw. Clearing
            // the buffer keeps the second submission, after the scope has closed, from replaying
            // it.
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.DrawRenderers(renderingData.CullResults, drawing, m_FilteringSettings, m_RenderStateBlock);
        }
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>Sets per-frame material values before drawing.</summary>
    protected virtual void BeforeDraw()
    {
    }
}
