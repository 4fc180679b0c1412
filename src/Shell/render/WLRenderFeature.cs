/*
 * Create turns the settings into one WLRenderPass, and AddRenderPasses hands that same pass to the
 * renderer each time it is called, so Create has to run first.
 */
using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>Redraws chosen objects at a chosen point of the frame, for every camera.</summary>
[Description("Redraws filtered renderers with a material or stencil override (the outline's mask pass).")]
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
        // The adjusted event is written back to the settings, so they name the same point of the
        // frame as the pass built below.
        settings.Event = RenderObjectsPassCore.NotBeforePrePasses(settings.Event);
        var filter = settings.filterSettings;
        renderObjectsPass = new WLRenderPass(Name, settings.Event, filter.lightModeTag, filter.RenderQueueType, filter.LayerMask);
        renderObjectsPass.Apply(settings.overrideMaterial, settings.overrideMaterialPassIndex, settings.stencilSettings);
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        // Null until Create has run; nothing is queued then.
        if (renderObjectsPass != null)
        {
            renderer.EnqueuePass(renderObjectsPass);
        }
    }
}
