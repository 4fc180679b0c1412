/*
 * Create builds one WLRenderPass from the settings, and AddRenderPasses queues that same instance
 * each time it is called, so a changed event or material reaches the pass only when Create runs
 * again.
 */
using Engine;

namespace Game.Logic;

/// <summary>Redraws chosen objects at a chosen point of the frame, for every camera.</summary>
public sealed class WLRenderFeature : ScriptableRendererFeature
{
    public WLRenderObjectsSettings settings = new();
    public WLRenderPass? renderObjectsPass;

    public WLRenderFeature()
    {
        Name = nameof(WLRenderFeature);
    }

    public override void Create()
    {
        // An earlier event is raised to BeforeRenderingPrePasses and written back, so the settings
        // object itself changes.
        if (settings.Event < RenderPassEvent.BeforeRenderingPrePasses)
        {
            settings.Event = RenderPassEvent.BeforeRenderingPrePasses;
        }
        var filter = settings.filterSettings;
        renderObjectsPass = new WLRenderPass(Name, settings.Event, filter.lightModeTag, filter.RenderQueueType, filter.LayerMask)
        {
            overrideMaterial = settings.overrideMaterial,
            overrideMaterialPassIndex = settings.overrideMaterialPassIndex,
        };
        var stencil = settings.stencilSettings;
        // Without the flag, the pass keeps the stencil state its constructor left it with.
        if (stencil.OverrideStencilState)
        {
            renderObjectsPass.SetStencilState(stencil.StencilReference, stencil.StencilCompareFunction, stencil.PassOperation, stencil.FailOperation, stencil.ZFailOperation);
        }
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        // The pass is null until Create has run, and then nothing is queued.
        if (renderObjectsPass != null)
        {
            renderer.EnqueuePass(renderObjectsPass);
        }
    }
}
