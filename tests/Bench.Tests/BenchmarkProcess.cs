using System.Diagnostics;

namespace Bench.Tests;

/// <summary>Runs a script or a harness of bench/ as this test run built it, and returns its exit code and output.</summary>
internal static class BenchmarkProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>A script of bench/, told to use the harnesses already built in this test's configuration.</summary>
    public static (int ExitCode, string Output) Script(string script, params string[] args) =>
        Script(Limit, script, args);

    /// <summary>A script of bench/ that needs longer than the usual few minutes.</summary>
    public static (int ExitCode, string Output) Script(TimeSpan limit, string script, params string[] args) =>
        Run("bash", [Path.Combine("bench", script), .. args], limit);

    /// <summary>A harness of bench/ (its project's name), started directly.</summary>
    public static (int ExitCode, string Output) Harness(string project, params string[] args) =>
        Run("dotnet", [Path.Combine("bench", project, "bin", Repository.Configuration, "net10.0", project + ".dll"), .. args], Limit);

    private static (int ExitCode, string Output) Run(string file, string[] args, TimeSpan limit)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = Repository.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["BENCH_PREBUILT"] = Repository.Configuration },
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"still running after {limit.TotalSeconds} s (a benchmark that hangs):\n{output.Result}{errors.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }
}
