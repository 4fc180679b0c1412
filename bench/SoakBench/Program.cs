/*
 * Runs one demo session under a SoakDriver, then reports the figures the driver collected and
 * checks the string pool. Main reads the options, passes the driver to PlayerHost.Run and reads
 * its results once that call has returned. Print compares the baseline and final figures, and
 * PoolWithinCap then fills the pool inside a ShellRuntime of its own. The exit code is 2 for a bad
 * phase list, 1 for a stopped session or a pool over its cap, and 0 otherwise; the printed ratios
 * do not affect it.
 */
using System.Globalization;
using DemoHost;
using Engine;
using Game.Logic;
using Player;

namespace SoakBench;

/// <summary>
/// Plays the demo headless for a long session in one process and prints how its resources moved: at cycle
/// 20 and at the end, each as a ratio to the figure at cycle 20 (target: within 5%). Then hands the string
/// pool a million distinct texts and prints its size against its cap.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var cycles = Option(args, "--cycles", 200);
        var restartEvery = Option(args, "--restart-every", 10);
        // Clamped so that a short run has its baseline within it: --cycles 5 with the default
        // baseline of 20 gives 5.
        var baseline = Math.Min(Option(args, "--baseline", 20), cycles);
        var strings = Option(args, "--strings", 1_000_000);
        var every = Option(args, "--every", 0);
        // Checked before the temporary directory is made, so a rejected list leaves nothing to
        // delete.
        if (Phases(args) is not { } phases)
        {
            Console.Error.WriteLine("soak: --phases takes a comma-separated list of battles, switches, restarts");
            return 2;
        }
        var dataDir = Directory.CreateTempSubdirectory("soak-").FullName;
        try
        {
            var options = new PlayerOptions { Headless = true, DataDir = dataDir, Fps = 120 };
            var demo = new DemoOptions();
            using var services = DemoStartup.Start(options, demo);
            // Declared after the services, so disposed before them; both are disposed before the
            // outer finally deletes the data directory.
            using var driver = new SoakDriver(new DemoExtension(services, demo), cycles, restartEvery, baseline, every, phases);
            var code = PlayerHost.Run(options, driver);
            // A zero exit code alone is not enough: both sets of figures must exist too, which
            // Print relies on when it dereferences them.
            if (code != 0 || driver.Failure is not null || driver.AtBaseline is null || driver.AtEnd is null)
            {
                Console.Error.WriteLine($"soak: the session stopped (exit code {code}): {driver.Failure ?? "no figures taken"}");
                return 1;
            }
            Print(driver, baseline);
            return PoolWithinCap(strings) ? 0 : 1;
        }
        finally
        {
            try
            {
                // An IOException here is swallowed so that a leftover directory cannot replace the
                // exit code or an exception already on its way out.
                Directory.Delete(dataDir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Print(SoakDriver driver, int baseline)
    {
        var (a, b) = (driver.AtBaseline!, driver.AtEnd!);
        Console.WriteLine($"soak: {driver.Cycles} battle enter/leave cycles, {driver.TransportSwitches} transport and {driver.LanguageSwitches} language switches, {driver.Restarts} restarts, headless");
        Console.WriteLine($"  {"",-14}{"cycle " + baseline,16}{"end",16}{"ratio",9}  (target <= 1.05)");
        Row("RSS MiB", a.RssMiB, b.RssMiB);
        Row("managed MiB", a.ManagedMiB, b.ManagedMiB);
        Row("Lua KiB", a.LuaKiB, b.LuaKiB);
        Row("threads", a.Threads, b.Threads);
        Row("open handles", a.Handles, b.Handles);
        Console.WriteLine("  where it lies (not targets):");
        Row("committed MiB", a.CommittedMiB, b.CommittedMiB);
        Row("anon RSS MiB", a.AnonMiB, b.AnonMiB);
        Row("file RSS MiB", a.FileMiB, b.FileMiB);
        Row("shmem RSS MiB", a.ShmemMiB, b.ShmemMiB);
        Row("malloc used", a.MallocUsedMiB, b.MallocUsedMiB);
        Row("malloc held", a.MallocHeldMiB, b.MallocHeldMiB);
        Row("load contexts", a.LoadContexts, b.LoadContexts);
        Row("methods jitted", a.JittedMethods, b.JittedMethods);
        Console.WriteLine($"  game assemblies loaded at the end: {b.GameAssemblies}");
        var late = driver.LateAssemblies.Select(a => $"{a.Name} ({a.Cycle})").ToList();
        Console.WriteLine($"  assemblies first loaded after cycle {baseline} (cycle): {(late.Count == 0 ? "none" : string.Join(", ", late))}");
        if (driver.Checkpoints.Count > 0)
        {
            Console.WriteLine($"  {"cycle",7}{"RSS",9}{"anon",9}{"file",9}{"shmem",9}{"managed",9}{"commit",9}{"m-used",9}{"m-held",9}{"Lua KiB",9}{"thr",5}{"fds",5}{"ALCs",5}{"asm",5}{"jitted",8}");
            foreach (var (cycle, f) in driver.Checkpoints)
            {
                // The asm column counts game assemblies in the whole domain, so it includes one
                // whose context is unloading but still held; the summary line above counts through
                // the load contexts instead.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {cycle,7}{f.RssMiB,9:F1}{f.AnonMiB,9:F1}{f.FileMiB,9:F1}{f.ShmemMiB,9:F1}{f.ManagedMiB,9:F1}{f.CommittedMiB,9:F1}{f.MallocUsedMiB,9:F1}{f.MallocHeldMiB,9:F1}{f.LuaKiB,9:F0}{f.Threads,5}{f.Handles,5}{f.LoadContexts,5}{f.DomainGameAssemblies,5}{f.JittedMethods,8}"));
            }
        }
    }

    /// <summary>
    /// A move from 400 to 410 prints 1.025. A baseline of zero or NaN (a figure the platform cannot
    /// supply) fails the comparison and prints NaN as the ratio.
    /// </summary>
    private static void Row(string name, double at, double end) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-14}{at,16:F1}{end,16:F1}{(at > 0 ? end / at : double.NaN),9:F3}"));

    /// <summary>
    /// Null means the option was given wrongly; leaving it out selects every phase. Names are
    /// combined as flags, so "battles,restarts" sets both.
    /// </summary>
    private static SoakPhases? Phases(string[] args)
    {
        var i = Array.IndexOf(args, "--phases");
        if (i < 0)
        {
            return SoakPhases.All;
        }
        if (i + 1 >= args.Length)
        {
            return null;
        }
        var phases = SoakPhases.None;
        foreach (var name in args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // One unknown name rejects the whole list, so a typing error cannot quietly shorten
            // the test. "none" parses but is refused as well.
            if (!Enum.TryParse<SoakPhases>(name, ignoreCase: true, out var phase) || phase is SoakPhases.None)
            {
                return null;
            }
            phases |= phase;
        }
        return phases;
    }

    private static bool PoolWithinCap(int count)
    {
        using var runtime = new ShellRuntime();
        var cap = SingletonStringPool.Capacity;
        var largest = 0;
        for (var i = 0; i < count; i++)
        {
            SingletonStringPool.AllocatePoolString("text #" + i.ToString(CultureInfo.InvariantCulture), false, 0, -1);
            // Measured after each allocation, because a final reading would miss a peak that the
            // pool had since trimmed.
            largest = Math.Max(largest, SingletonStringPool.Size());
        }
        var within = largest <= cap;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"string pool: {count:N0} distinct texts, largest size {largest:N0}, cap {cap:N0}: {(within ? "within" : "OVER")} its cap"));
        return within;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so the parsed value is never negative. A missing,
    /// signed, separated ("1,000") or overflowing value yields the fallback without a message.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
