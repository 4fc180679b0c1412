/*
 * Measures wall time and reduces repeated runs to a median, so that a single slow run hardly moves
 * the figure. A garbage collection comes before each measured run, outside the watch, to keep one
 * run's garbage from being charged to the next. RunProcess lets an external tool be one of the
 * timed actions.
 */
using System.Diagnostics;

namespace CodecBench;

internal static class Timing
{
    /// <summary>Median wall time of <paramref name="reps"/> runs, after one warm-up run unless told otherwise.</summary>
    public static TimeSpan Median(int reps, Action run, bool warmUp = true)
    {
        if (warmUp)
        {
            run();
        }
        var times = new List<TimeSpan>();
        for (var i = 0; i < reps; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var watch = Stopwatch.StartNew();
            run();
            times.Add(watch.Elapsed);
        }
        times.Sort();
        // Five runs give index 2, the middle; four also give index 2, the upper of the two middle
        // ones. At least one run is required.
        return times[times.Count / 2];
    }

    /// <summary>Median wall times of two pieces of work run turn about, <paramref name="reps"/> times each.</summary>
    public static (TimeSpan First, TimeSpan Second) Interleaved(int reps, bool warmUp, Action first, Action second)
    {
        if (warmUp)
        {
            first();
            second();
        }
        var a = new List<TimeSpan>();
        var b = new List<TimeSpan>();
        for (var i = 0; i < reps; i++)
        {
            a.Add(Time(first));
            b.Add(Time(second));
        }
        a.Sort();
        b.Sort();
        return (a[reps / 2], b[reps / 2]);
    }

    private static TimeSpan Time(Action run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed;
    }

    public static (string Output, TimeSpan Elapsed) RunProcess(string file, IEnumerable<string> args, string? stdoutFile = null)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Started before the process, so the elapsed time includes process start and the copying
        // of its output.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        string output;
        if (stdoutFile is not null)
        {
            using var sink = File.Create(stdoutFile);
            // Copies the raw stream, because decoding it as text would damage binary output such
            // as a compressed file.
            process.StandardOutput.BaseStream.CopyTo(sink);
            output = "";
        }
        else
        {
            output = process.StandardOutput.ReadToEnd();
        }
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var elapsed = watch.Elapsed;
        // A failed tool must not pass for a fast one, so a non-zero exit code throws with the
        // command and its error text.
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', start.ArgumentList)} failed ({process.ExitCode}): {error}");
        }
        return (output, elapsed);
    }
}
