using Engine;

namespace NetBench;

/// <summary>
/// The engine loop the shell's sockets read their clock from, as the player's composition root makes it.
/// The benchmarks drive dispatch themselves and block on server start-up, so the loop's synchronization
/// context is taken off this thread again: nothing here pumps its posts.
/// </summary>
internal static class BenchEngine
{
    public static EngineLoop Start()
    {
        var data = Directory.CreateTempSubdirectory("netbench-").FullName;
        var loop = new EngineLoop(HeadlessPlatform.Create(), new VirtualClock(), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = data, LogToFile = false });
        SynchronizationContext.SetSynchronizationContext(null);
        return loop;
    }
}
