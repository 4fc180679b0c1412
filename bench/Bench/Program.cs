using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>Pick benchmarks with --filter, e.g. --filter '*Frame*'; each suite prints its ratio to its baseline.</summary>
    public static int Main(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
