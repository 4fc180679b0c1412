/*
 * Builds raw test packages, times actions and drives package operations to their end for the
 * benchmarks. Best times each run through Time, and Pump takes the place of a frame loop by
 * calling PackageSystem.Update on the calling thread. Timing is synchronous, so an operation has
 * to be pumped inside the action for its work to count.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using Engine.Packages;
using Formats.Settings;
using Packer.Build;

namespace PackageBench;

internal static class Fixture
{
    public static BuildSettings Settings { get; } = new("0123456789abcdef", new string('c', 32), 32, 0x21, "bench", "");

    /// <summary>Packs raw files of random content into a CDN tree and returns the manifest.</summary>
    public static PackageManifest BuildRaw(string root, string package, int files, int size)
    {
        // Files of an earlier call would stay in this folder, so each caller passes a root of its
        // own.
        var content = Path.Combine(root, "content", "raw");
        Directory.CreateDirectory(content);
        for (var i = 0; i < files; i++)
        {
            File.WriteAllBytes(Path.Combine(content, $"f{i:D5}.bin"), RandomNumberGenerator.GetBytes(size));
        }
        new PackageBuilder(new BuildRequest
        {
            ContentRoot = Path.Combine(root, "content"),
            Rules = new PackingRules { Packages = [new PackageRule { Name = package, Raw = "raw" }] },
            OutputRoot = Path.Combine(root, "cdn"),
            Settings = Settings,
        }).Build();
        return PackageManifest.Parse(File.ReadAllBytes(Path.Combine(root, "cdn", package, PackageLayout.ManifestFileName(package, "1"))), package);
    }

    public static TimeSpan Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed;
    }

    /// <summary>Best of several runs: the least disturbed by other work on a shared machine.</summary>
    public static TimeSpan Best(int runs, Action prepare, Action action)
    {
        var best = TimeSpan.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            // Outside the clock and before each run, so totals reset here hold only the last run's
            // values once Best returns.
            prepare();
            var t = Time(action);
            // Runs of 12, 10 and 11 ms give 10 ms.
            best = t < best ? t : best;
        }
        return best;
    }

    /// <summary>
    /// Sleeps about 1 ms per unfinished pass, which counts in any timing around it, and throws on
    /// failure so that no benchmark goes on from a failed step.
    /// </summary>
    public static void Pump(PackageOperation op)
    {
        while (!op.IsDone)
        {
            PackageSystem.Update();
            Thread.Sleep(1);
        }
        PackageSystem.Update();
        if (op.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException(op.Error);
        }
    }
}
