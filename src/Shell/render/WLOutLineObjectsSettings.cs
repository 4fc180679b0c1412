/*
 * Carries the values WLOutlineFeature.Create reads when it builds its pass.
 */
using System.ComponentModel;
using System.Numerics;
using Engine;

namespace Game.Logic;

[Description("Settings of an outline feature (layer mask, width, colour, stencil); changes apply after the feature is created again.")]
public sealed class WLOutLineObjectsSettings
{
    public RenderPassEvent Event = RenderPassEvent.AfterRenderingOpaques;
    /// <summary>
    /// The default filter has layer mask 0, so nothing is outlined until a layer bit is set.
    /// </summary>
    public WLOutLineFilterSettings filterSettings = new();
    public Material? overrideMaterial;
    public int overrideMaterialPassIndex;
    public StencilSettings stencilSettings = new();
    public float outLineWidth = 8;
    public Vector4 outLineColor = new(0.5f, 0.5f, 0.5f, 1);
}
