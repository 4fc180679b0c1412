namespace Engine;

/// <summary>Waits a time on the unscaled clock, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double due;

    public float Seconds { get; } = seconds;

    public override bool KeepWaiting => Time.UnscaledTimeAsDouble < due;

    protected internal override void Begin() => due = Time.UnscaledTimeAsDouble + Seconds;
}
