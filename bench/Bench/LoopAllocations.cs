using System.Globalization;
using System.Runtime.CompilerServices;

namespace Bench;

/// <summary>
/// Managed bytes a benchmark's own loop allocates on its thread: the most any one run allocated since the last
/// <see cref="Reset"/>, shown in the "Allocated" column by <see cref="LoopAllocatedColumn"/>. The memory diagnoser
/// counts the whole process, so in an in-process run it also counts what the host's and the runtime's other
/// threads allocate while the loop runs. The figures reach the host through files in a folder it names in the
/// environment, so an out-of-process run shows them too.
/// </summary>
public static class LoopAllocations
{
    public const string FolderVariable = "BENCH_LOOP_ALLOCATIONS";

    private static readonly Dictionary<string, long> Most = new(StringComparer.Ordinal);

    /// <summary>
    /// Names a folder for this host and the benchmark processes it starts, unless one is named already; returns the
    /// folder it made (the host removes it when done), or null.
    /// </summary>
    public static string? UseFolder()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FolderVariable)))
        {
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("bench-loop-allocations-").FullName;
        Environment.SetEnvironmentVariable(FolderVariable, folder);
        return folder;
    }

    public static long Start() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Ends one run's count; call it on the thread that called <see cref="Start"/>.</summary>
    public static void Stop(long started, [CallerMemberName] string method = "")
    {
        // Read first: growing the table below is not the loop's.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - started;
        if (!Most.TryGetValue(method, out var most) || allocated > most)
        {
            Most[method] = allocated;
        }
    }

    /// <summary>Forgets the runs so far (a warm-up's first calls allocate what later runs do not).</summary>
    public static void Reset() => Most.Clear();

    /// <summary>Writes each method's figure for the host; a benchmark's global clean-up calls it.</summary>
    public static void Save(Type benchmark)
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is not { Length: > 0 } folder)
        {
            return;
        }
        foreach (var (method, bytes) in Most)
        {
            File.WriteAllText(Path.Combine(folder, $"{benchmark.Name}.{method}"), bytes.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A method's figure as saved, or null when its runs counted nothing.</summary>
    public static long? Read(Type benchmark, string method)
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is not { Length: > 0 } folder)
        {
            return null;
        }
        var file = Path.Combine(folder, $"{benchmark.Name}.{method}");
        return File.Exists(file) ? long.Parse(File.ReadAllText(file), CultureInfo.InvariantCulture) : null;
    }
}
