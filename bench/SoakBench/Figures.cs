using System.Diagnostics;
using System.Runtime.Loader;
using Game.Logic;

namespace SoakBench;

/// <summary>The resources of the process at one moment, after full collections of both heaps.</summary>
public sealed record Figures(double RssMiB, double ManagedMiB, double LuaKiB, int Threads, int Handles, int GameAssemblies)
{
    public static Figures Take(GameContext ctx)
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        ctx.ToLuaCollect();
        var lua = ctx.LuaState is { IsDisposed: false } state ? state.Raw.GarbageCollector(KeraLua.LuaGC.Count, 0) : 0;
        using var process = Process.GetCurrentProcess();
        return new Figures(
            process.WorkingSet64 / (1024.0 * 1024),
            GC.GetTotalMemory(true) / (1024.0 * 1024),
            lua,
            process.Threads.Count,
            Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : process.HandleCount,
            AssemblyLoadContext.All.SelectMany(c => c.Assemblies).Count(a => a.GetName().Name == GameStart.BussinessAssembly));
    }
}
