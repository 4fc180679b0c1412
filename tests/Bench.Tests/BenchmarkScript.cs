/*
 * Starts bash on a bench script from the repository root and waits up to the caller's limit. A
 * script that ends in time yields its own exit code, with standard output followed by standard
 * error; one that does not is killed and yields -1 with whatever it had printed.
 */
using System.Diagnostics;
using Layout.Tests;

namespace Bench.Tests;

/// <summary>Runs a script of bench/ on the harnesses this test run built, and returns its exit code and output.</summary>
internal static class BenchmarkScript
{
    public static (int ExitCode, string Output) Run(string script, TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = Repository.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["BENCH_PREBUILT"] = Repository.Configuration },
        };
        start.ArgumentList.Add(Path.Combine("bench", script));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Both pipes are drained while the script runs; a full pipe would block its writes and
        // keep it from exiting.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // Children of the script inherit its pipes, so one left alive could keep the output
            // reads below from finishing.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"still running after {limit.TotalSeconds} s (a benchmark that hangs):\n{output.Result}{errors.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }
}
