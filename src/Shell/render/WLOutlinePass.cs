/*
 * Writes the outline width and colour onto the override material just before the base class draws
 * with it. RenderObjectsPassCore.Execute calls BeforeDraw each time, so changes to the two public
 * fields show at the next draw.
 */
using System.Numerics;
using Engine;

namespace Game.Logic;

/// <summary>Redraws the filtered objects with the outline material, its width and colour set each frame.</summary>
public sealed class WLOutlinePass : RenderObjectsPassCore
{
    private static readonly int WidthId = Shader.PropertyToID("_Outline_Width");
    private static readonly int ColorId = Shader.PropertyToID("_Outline_Color");

    public float outLineWidth;
    public Vector4 outLineColor;

    public WLOutlinePass(string profilerTag, RenderPassEvent renderPassEvent, string[]? shaderTags, WLRenderQueueType renderQueueType, int layerMask)
        : base(profilerTag, renderPassEvent, shaderTags, renderQueueType, layerMask)
    {
    }

    protected override void BeforeDraw()
    {
        // The material is required here, though the base class allows null, because the width and
        // colour are set on it.
        var material = overrideMaterial ?? throw new InvalidOperationException($"outline pass \"{m_ProfilerTag}\" has no override material to set the outline on");
        material.SetFloat(WidthId, outLineWidth);
        material.SetColor(ColorId, outLineColor);
    }
}
