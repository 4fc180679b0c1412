namespace Engine;

/// <summary>Resumes the routine after this frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public override bool KeepWaiting => false;
}
