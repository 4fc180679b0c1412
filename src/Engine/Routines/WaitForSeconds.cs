namespace Engine;

/// <summary>Waits a time on the scaled game clock; a paused clock (time scale 0) waits for ever.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private double due;

    public float Seconds { get; } = seconds;

    public override bool KeepWaiting => Time.TimeAsDouble < due;

    protected internal override void Begin() => due = Time.TimeAsDouble + Seconds;
}
