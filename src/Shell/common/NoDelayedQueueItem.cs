/*
 * Pairs an action with its argument for Loom's next Update.
 */
namespace Game.Logic;

public struct NoDelayedQueueItem
{
    public Action<object?> action;
    public object? param;
}
