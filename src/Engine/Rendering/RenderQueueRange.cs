namespace Engine;

/// <summary>Inclusive range of render queues a draw call takes.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static RenderQueueRange Opaque => new(0, RenderQueues.GeometryLast);
    public static RenderQueueRange Transparent => new(RenderQueues.GeometryLast + 1, 5000);
    public static RenderQueueRange All => new(0, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}
