/*
 * Tells WLRenderPass whether to redraw opaque objects, transparent ones or both.
 */
namespace Game.Logic;

public enum WLRenderQueueType
{
    Opaque = 0,
    Transparent = 1,
    All = 2,
}
