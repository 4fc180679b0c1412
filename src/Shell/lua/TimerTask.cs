using System.ComponentModel;

namespace Game.Logic;

/// <summary>A delay in milliseconds and what to run after it; <see cref="TimerManager"/> counts it down once per frame.</summary>
[Description("A one-shot timer of msec milliseconds; hand it to TimerManager.GetInstance():AddTimerTask; the callback runs once on the main thread.")]
public sealed class TimerTask
{
    public float msec;
    public Action callback;

    /// <summary>Counted down on the unscaled clock, so a paused game (time scale 0) still fires it.</summary>
    public bool unscaled;

    public TimerTask(float ms, Action callback)
    {
        msec = ms;
        this.callback = callback;
    }

    public TimerTask(float ms, Action callback, bool unscaled)
        : this(ms, callback)
    {
        this.unscaled = unscaled;
    }
}
