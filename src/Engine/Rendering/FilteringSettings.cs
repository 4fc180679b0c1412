namespace Engine;

/// <summary>Which renderers a draw takes: by queue range and by the object's layer.</summary>
public record struct FilteringSettings(RenderQueueRange RenderQueueRange, int LayerMask = -1)
{
    public uint RenderingLayerMask { get; set; } = uint.MaxValue;
    public bool ExcludeMotionVectorObjects { get; set; }

    public readonly bool Accepts(int queue, int layer) => RenderQueueRange.Contains(queue) && (LayerMask & (1 << layer)) != 0;
}
