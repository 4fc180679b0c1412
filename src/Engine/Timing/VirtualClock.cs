namespace Engine;

/// <summary>A clock that moves a fixed step per frame, so headless runs and tests are deterministic.</summary>
public sealed class VirtualClock(double step = 1.0 / 60.0) : IClock
{
    public double Step { get; set; } = step > 0 ? step : throw new ArgumentOutOfRangeException(nameof(step));

    public double Seconds { get; private set; }

    public void Tick() => Seconds += Step;

    /// <summary>Moves the clock without a frame, for tests that need time to pass inside one frame.</summary>
    public void Advance(double seconds) => Seconds += seconds;
}
