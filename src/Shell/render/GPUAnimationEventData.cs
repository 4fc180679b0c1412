namespace Game.Logic;

/// <summary>Named events per clip and frame for a texture-baked animation; index = clip index in the texture.</summary>
public sealed class GPUAnimationEventData
{
    public List<GPUAnimEvents>? m_ClipEvents;

    public IReadOnlyList<GPUAnimEvents> ClipEvents => m_ClipEvents ?? (IReadOnlyList<GPUAnimEvents>)[];

    public void Add(int clipIndex, int frame, string eventName)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(clipIndex);
        m_ClipEvents ??= [];
        while (m_ClipEvents.Count <= clipIndex)
        {
            m_ClipEvents.Add([]);
        }
        m_ClipEvents[clipIndex][frame] = eventName;
    }

    public void ClearAll() => m_ClipEvents?.Clear();
}
