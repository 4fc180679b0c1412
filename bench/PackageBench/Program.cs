using System.Globalization;

namespace PackageBench;

/// <summary>
/// Side-by-side package-system benchmarks, each against a reference in the same run, printed as ratios:
/// downloads against curl (10 at a time), the start-up check of a large cache against a plain listing,
/// asset loads from bundles against File.ReadAllBytes of the same bytes, and patches of the demo against
/// whole files (beside bsdiff and zstd --patch-from).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? only = null;
        var scale = 1.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--only":
                    only = args[++i];
                    break;
                case "--scale":
                    scale = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (--only download|startup|load|patch, --scale F)");
                    return 2;
            }
        }
        var work = Directory.CreateTempSubdirectory("pkgbench-").FullName;
        var results = new List<string>();
        try
        {
            if (only is null or "download")
            {
                results.AddRange(await DownloadBench.RunAsync(Path.Combine(work, "download"), scale));
            }
            if (only is null or "startup")
            {
                results.AddRange(StartupBench.Run(Path.Combine(work, "startup"), scale));
            }
            if (only is null or "load")
            {
                results.AddRange(LoadBench.Run(Path.Combine(work, "load"), scale));
            }
            if (only is null or "patch")
            {
                results.AddRange(await PatchBench.RunAsync(Path.Combine(work, "patch")));
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
        Console.WriteLine();
        Console.WriteLine("results");
        foreach (var line in results)
        {
            Console.WriteLine("  " + line);
        }
        return 0;
    }
}
