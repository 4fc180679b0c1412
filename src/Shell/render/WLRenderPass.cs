using Engine;

namespace Game.Logic;

/// <summary>Redraws the filtered objects, optionally with an override material and state overrides.</summary>
public sealed class WLRenderPass : RenderObjectsPassCore
{
    public WLRenderPass(string profilerTag, RenderPassEvent renderPassEvent, string[]? shaderTags, WLRenderQueueType renderQueueType, int layerMask)
        : base(profilerTag, renderPassEvent, shaderTags, renderQueueType, layerMask)
    {
    }
}
