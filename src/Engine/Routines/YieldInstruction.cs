namespace Engine;

/// <summary>Something a routine can yield and wait on; the loop asks <see cref="KeepWaiting"/> once per frame.</summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }

    /// <summary>Called when a routine starts waiting on this instruction.</summary>
    protected internal virtual void Begin()
    {
    }
}
