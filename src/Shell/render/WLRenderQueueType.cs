/*
 * Names the queue choice WLRenderFeature hands from its filter to WLRenderPass.
 */
using System.ComponentModel;

namespace Game.Logic;

[Description("Which render queue a feature's filter draws.")]
public enum WLRenderQueueType
{
    Opaque = 0,
    Transparent = 1,
    All = 2,
}
