/*
 * Measures the seconds since its own creation with Stopwatch, so changes to the system's date and
 * time do not affect it.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>The monotonic clock of the machine, for windowed play.</summary>
public sealed class RealClock : IClock
{
#pragma warning disable RS0030 // this is the engine clock itself: the one place that reads the machine's timer
    private readonly long start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;
#pragma warning restore RS0030

    public bool IsRealTime => true;

    /// <summary>
    /// Nothing to step: Seconds reads the timer on each access and can advance within a frame.
    /// </summary>
    public void Tick()
    {
    }
}
