/*
 * Turns outline settings into a pass and enqueues it for each camera that asks. Create reads the
 * settings once and records this feature as the latest instance; AddRenderPasses only hands over
 * the finished pass, without looking at the settings again.
 */
using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>Redraws chosen objects with an outline material of set width and colour, for every camera.</summary>
[Description("Outlines renderers on its layer mask; Instance is the one created last (nil until one is installed, e.g. by RenderFeatures.AddOutline).")]
public sealed partial class WLOutlineFeature : ScriptableRendererFeature
{
    public WLOutLineObjectsSettings settings = new();
    public WLOutlinePass? renderObjectsPass;

    public WLOutlineFeature()
    {
        Name = nameof(WLOutlineFeature);
    }

    public static WLOutlineFeature? Instance => S.m_Instance;

    public override void Create()
    {
        S.m_Instance = this;
        // The adjusted event is written back, so the settings object itself shows the later event
        // afterwards.
        settings.Event = RenderObjectsPassCore.NotBeforePrePasses(settings.Event);
        var filter = settings.filterSettings;
        // Name is read at this point, so renaming the feature afterwards does not reach the pass
        // already built.
        renderObjectsPass = new WLOutlinePass(Name, settings.Event, filter.lightModeTag, filter.RenderQueueType, filter.LayerMask)
        {
            outLineColor = settings.outLineColor,
            outLineWidth = settings.outLineWidth,
        };
        renderObjectsPass.Apply(settings.overrideMaterial, settings.overrideMaterialPassIndex, settings.stencilSettings);
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        // The pass is null until Create has run, and nothing is enqueued before then.
        if (renderObjectsPass != null)
        {
            renderer.EnqueuePass(renderObjectsPass);
        }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal WLOutlineFeature? m_Instance;
    }
}
