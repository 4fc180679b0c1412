/*
 * Holds the values WLOutlineFeature copies into its pass in Create, so later edits show only after
 * Create runs again.
 */
using System.Numerics;
using Engine;

namespace Game.Logic;

public sealed class WLOutLineObjectsSettings
{
    public RenderPassEvent Event = RenderPassEvent.AfterRenderingOpaques;
    public WLOutLineFilterSettings filterSettings = new();
    public Material? overrideMaterial;
    public int overrideMaterialPassIndex;
    public StencilSettings stencilSettings = new();
    public float outLineWidth = 8;
    public Vector4 outLineColor = new(0.5f, 0.5f, 0.5f, 1);
}
