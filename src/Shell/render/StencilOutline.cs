using System.Numerics;
using Engine;

namespace Game.Logic;

/// <summary>
/// The outline of the objects on one layer, kept outside them: a pass after the opaques draws them once more
/// into the stencil, and the outline hull is drawn only where that mark is not.
/// </summary>
public static class StencilOutline
{
    public static (WLRenderFeature Mask, WLOutlineFeature Outline) Create(string maskName, int layer, float width, Vector4 color, Material outlineMaterial)
    {
        var mask = new WLRenderFeature
        {
            Name = maskName,
            settings =
            {
                Event = RenderPassEvent.AfterRenderingOpaques,
                filterSettings = { LayerMask = 1 << layer },
                stencilSettings = new StencilSettings
                {
                    OverrideStencilState = true,
                    StencilReference = 1,
                    StencilCompareFunction = CompareFunction.Always,
                    PassOperation = StencilOp.Replace,
                },
            },
        };
        var outline = new WLOutlineFeature
        {
            settings =
            {
                overrideMaterial = outlineMaterial,
                outLineWidth = width,
                outLineColor = color,
                filterSettings = { LayerMask = 1 << layer },
                stencilSettings = new StencilSettings
                {
                    OverrideStencilState = true,
                    StencilReference = 1,
                    StencilCompareFunction = CompareFunction.NotEqual,
                },
            },
        };
        return (mask, outline);
    }
}
