namespace Game.Logic;

/// <summary>A delay in milliseconds and what to run after it; the registry only holds these.</summary>
public sealed class TimerTask
{
    public float msec;
    public Action callback;

    public TimerTask(float ms, Action callback)
    {
        msec = ms;
        this.callback = callback;
    }
}
