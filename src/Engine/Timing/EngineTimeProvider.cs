/*
 * Offers the engine clock as a TimeProvider and keeps the timers that are currently scheduled. A
 * timer enters or leaves the list through Schedule whenever it is changed, fired for the last time
 * or disposed. Fire picks those that are due and lets each one run its callback, so no timer goes
 * off between calls to Fire.
 */
namespace Engine;

/// <summary>
/// A time provider on the engine's unscaled clock. Timers fire on the main thread during the frame, so R3
/// timers and delays follow the virtual clock in headless runs.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly IClock clock;
    private readonly DateTimeOffset startUtc;
    private readonly object gate = new();
    private readonly List<EngineTimer> timers = [];

    public EngineTimeProvider(IClock clock, DateTimeOffset startUtc)
    {
        this.clock = clock;
        this.startUtc = startUtc;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// Counts in ticks to match TimestampFrequency: 1.5 seconds gives 15,000,000.
    /// </summary>
    public override long GetTimestamp() => (long)(clock.Seconds * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => startUtc + TimeSpan.FromSeconds(clock.Seconds);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new EngineTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    internal double Now => clock.Seconds;

    internal void Schedule(EngineTimer timer, bool on)
    {
        lock (gate)
        {
            // Removing first keeps a rescheduled timer from being listed twice.
            timers.Remove(timer);
            if (on)
            {
                timers.Add(timer);
            }
        }
    }

    internal void Fire()
    {
        EngineTimer[] due;
        var now = Now;
        lock (gate)
        {
            if (timers.Count == 0)
            {
                return;
            }
            // Copied to an array so that callbacks, which run outside the lock, can create, change
            // or dispose timers during the loop.
            due = timers.Where(t => t.Due <= now).ToArray();
        }
        foreach (var t in due)
        {
            t.Fire(now);
        }
    }
}
