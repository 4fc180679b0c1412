using System.Diagnostics;

namespace Testing;

/// <summary>Waits on a condition (a counter, a file, a log line), never for a set time.</summary>
public static class Wait
{
    /// <summary>
    /// Returns once <paramref name="condition"/> holds; throws naming <paramref name="what"/> when it still does not
    /// after <paramref name="seconds"/>, a bound against a hang rather than a timing check.
    /// </summary>
    public static void Until(Func<bool> condition, string what, double seconds = 30)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException($"{what}: not reached within {seconds} s");
        }
    }

    /// <summary>As <see cref="Until"/>, for a condition that is checked with awaits between the checks.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
            {
                throw new TimeoutException($"{what}: not reached within {seconds} s");
            }
            await Task.Yield();
        }
    }
}
