/*
 * Carries the choices WLRenderFeature.Create turns into a pass; unless changed, the redraw comes
 * after the opaque objects.
 */
using Engine;

namespace Game.Logic;

public sealed class WLRenderObjectsSettings
{
    public RenderPassEvent Event = RenderPassEvent.AfterRenderingOpaques;
    public WLFilterSettings filterSettings = new();
    public Material? overrideMaterial;
    public int overrideMaterialPassIndex;
    public StencilSettings stencilSettings = new();
}
