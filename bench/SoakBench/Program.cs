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
        var baseline = Math.Min(Option(args, "--baseline", 20), cycles);
        var strings = Option(args, "--strings", 1_000_000);
        var dataDir = Directory.CreateTempSubdirectory("soak-").FullName;
        try
        {
            var options = new PlayerOptions { Headless = true, DataDir = dataDir, Fps = 120 };
            var demo = new DemoOptions();
            using var services = DemoStartup.Start(options, demo);
            using var driver = new SoakDriver(new DemoExtension(services, demo), cycles, restartEvery, baseline);
            var code = PlayerHost.Run(options, driver);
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
        Console.WriteLine($"  game assemblies loaded at the end: {b.GameAssemblies}");
    }

    private static void Row(string name, double at, double end) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-14}{at,16:F1}{end,16:F1}{(at > 0 ? end / at : double.NaN),9:F3}"));

    private static bool PoolWithinCap(int count)
    {
        using var runtime = new ShellRuntime();
        var cap = SingletonStringPool.Capacity;
        var largest = 0;
        for (var i = 0; i < count; i++)
        {
            SingletonStringPool.AllocatePoolString("text #" + i.ToString(CultureInfo.InvariantCulture), false, 0, -1);
            largest = Math.Max(largest, SingletonStringPool.Size());
        }
        var within = largest <= cap;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"string pool: {count:N0} distinct texts, largest size {largest:N0}, cap {cap:N0}: {(within ? "within" : "OVER")} its cap"));
        return within;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
