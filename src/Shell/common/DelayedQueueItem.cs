namespace Game.Logic;

public struct DelayedQueueItem
{
    /// <summary>Due time on the scaled game clock, in seconds.</summary>
    public float time;
    public Action<object?> action;
    public object? param;
}
