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
        return times[times.Count / 2];
    }

    public static (string Output, TimeSpan Elapsed) RunProcess(string file, IEnumerable<string> args, string? stdoutFile = null)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        string output;
        if (stdoutFile is not null)
        {
            using var sink = File.Create(stdoutFile);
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
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', start.ArgumentList)} failed ({process.ExitCode}): {error}");
        }
        return (output, elapsed);
    }

    public static TimeSpan MedianProcess(int reps, string file, IEnumerable<string> args, string? stdoutFile = null, bool warmUp = true)
    {
        var list = args.ToList();
        if (warmUp)
        {
            RunProcess(file, list, stdoutFile);
        }
        var times = Enumerable.Range(0, reps).Select(_ => RunProcess(file, list, stdoutFile).Elapsed).Order().ToList();
        return times[times.Count / 2];
    }
}
