/*
 * One timer of EngineTimeProvider, holding its next due time in clock seconds. Change sets the due
 * time and registers the timer with its owner; the owner later calls Fire, which moves the due
 * time on or unregisters the timer before running the callback. A due time of double.MaxValue
 * means it is not scheduled.
 */
namespace Engine;

internal sealed class EngineTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
{
    private readonly object gate = new();
    private double period;

    public double Due { get; private set; } = double.MaxValue;

    public bool Change(TimeSpan dueTime, TimeSpan period)
    {
        lock (gate)
        {
            // An infinite period and a zero period both become 0, which Fire treats as firing
            // once.
            this.period = period == Timeout.InfiniteTimeSpan ? 0 : period.TotalSeconds;
            var on = dueTime != Timeout.InfiniteTimeSpan;
            Due = on ? owner.Now + Math.Max(0, dueTime.TotalSeconds) : double.MaxValue;
            owner.Schedule(this, on);
        }
        return true;
    }

    public void Fire(double now)
    {
        lock (gate)
        {
            // Checked again because an earlier callback in the same pass may have changed or
            // disposed this timer.
            if (Due > now)
            {
                return;
            }
            if (period > 0)
            {
                // Missed periods collapse into one call. With Due 1.0 and period 0.5, firing at
                // 1.2 sets 1.5, but firing at 3.0 sets 3.0 instead of catching up from 1.5.
                Due = Math.Max(Due + period, now);
            }
            else
            {
                Due = double.MaxValue;
                owner.Schedule(this, false);
            }
        }
        try
        {
            // Runs after the lock is released, with the next due time already set, so a Change or
            // Dispose made by the callback has the last word.
            callback(state);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "timer");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            Due = double.MaxValue;
            owner.Schedule(this, false);
        }
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
