using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Game.Logic;

namespace SoakBench;

/// <summary>
/// The resources of the process at one moment, after full blocking, compacting collections of both heaps.
/// Managed is the live size of the collected heap; the native part of RSS is read beside it (anonymous pages,
/// the C allocator's bytes in use and held) so a rise can be placed in one heap or the other.
/// </summary>
public sealed partial record Figures(
    double RssMiB,
    double ManagedMiB,
    double CommittedMiB,
    double LuaKiB,
    int Threads,
    int Handles,
    int GameAssemblies,
    double AnonMiB,
    double FileMiB,
    double ShmemMiB,
    double MallocUsedMiB,
    double MallocHeldMiB,
    int LoadContexts,
    int DomainGameAssemblies,
    long JittedMethods)
{
    public static Figures Take(GameContext ctx)
    {
        for (var i = 0; i < 3; i++)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        ctx.ToLuaCollect();
        // The last one also hands back the heap's spare room, so RSS at each point holds what is live, not
        // the budget the collector happened to keep for the next allocations.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var lua = ctx.LuaState is { IsDisposed: false } state ? state.Raw.GarbageCollector(KeraLua.LuaGC.Count, 0) : 0;
        // The heap as the last (the blocking, compacting) collection left it: what is live, not what was allocated since.
        var heap = GC.GetGCMemoryInfo(GCKind.Any);
        var (used, held) = Malloc();
        using var process = Process.GetCurrentProcess();
        return new Figures(
            process.WorkingSet64 / (1024.0 * 1024),
            (heap.HeapSizeBytes - heap.FragmentedBytes) / (1024.0 * 1024),
            heap.TotalCommittedBytes / (1024.0 * 1024),
            lua,
            process.Threads.Count,
            Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : process.HandleCount,
            AssemblyLoadContext.All.SelectMany(c => c.Assemblies).Count(a => a.GetName().Name == GameStart.BussinessAssembly),
            StatusKiB("RssAnon:") / 1024.0,
            StatusKiB("RssFile:") / 1024.0,
            StatusKiB("RssShmem:") / 1024.0,
            used,
            held,
            AssemblyLoadContext.All.Count(),
            // Unlike the contexts' list, the domain's still holds an assembly whose context is unloading but kept.
            AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name == GameStart.BussinessAssembly),
            // Each tier a method is compiled at counts once: code that reaches a higher tier late shows here.
            JitInfo.GetCompiledMethodCount());
    }

    private static double StatusKiB(string key)
    {
        if (!File.Exists("/proc/self/status"))
        {
            return double.NaN;
        }
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
        return line is null ? double.NaN : double.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    // glibc's own count: bytes handed out (small blocks and mapped ones) and bytes it holds from the system.
    private static (double Used, double Held) Malloc()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (double.NaN, double.NaN);
        }
        try
        {
            var m = MallInfo2();
            const double MiB = 1024.0 * 1024;
            return ((m.Uordblks + m.Hblkhd) / MiB, (m.Arena + m.Hblkhd) / MiB);
        }
        catch (EntryPointNotFoundException)
        {
            return (double.NaN, double.NaN);
        }
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallocInfo MallInfo2();

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct MallocInfo
    {
        public readonly nuint Arena;
        public readonly nuint Ordblks;
        public readonly nuint Smblks;
        public readonly nuint Hblks;
        public readonly nuint Hblkhd;
        public readonly nuint Usmblks;
        public readonly nuint Fsmblks;
        public readonly nuint Uordblks;
        public readonly nuint Fordblks;
        public readonly nuint Keepcost;
    }
}
