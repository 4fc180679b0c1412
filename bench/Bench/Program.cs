using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>
    /// Pick benchmarks with --filter, e.g. --filter '*Frame*'; each suite prints its ratio to its baseline.
    /// --smoke lets the suite's smoke run use the debug build it has (with --job dry): it checks that every
    /// benchmark runs, and its figures mean nothing.
    /// </summary>
    public static int Main(string[] args)
    {
        var config = DefaultConfig.Instance;
        if (args.Contains("--smoke"))
        {
            config = config.WithOptions(ConfigOptions.DisableOptimizationsValidator);
            args = [.. args.Where(a => a != "--smoke")];
        }
        var folder = LoopAllocations.UseFolder();
        try
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        }
        finally
        {
            if (folder is not null)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        return 0;
    }
}
