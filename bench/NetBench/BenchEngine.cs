using Engine;
using Game.Logic;

namespace NetBench;

/// <summary>
/// The shell runtime and the engine loop the shell's sockets read their clock from, made as the player's
/// composition root makes them. The benchmarks drive dispatch themselves and block on server start-up, so the
/// loop's synchronization context is taken off this thread again: nothing here pumps its posts.
/// </summary>
internal sealed class BenchEngine : IDisposable
{
    private readonly ShellRuntime runtime;
    private readonly EngineLoop loop;

    private BenchEngine(ShellRuntime runtime, EngineLoop loop)
    {
        this.runtime = runtime;
        this.loop = loop;
    }

    public static BenchEngine Start()
    {
        var runtime = new ShellRuntime();
        var data = Directory.CreateTempSubdirectory("netbench-").FullName;
        var loop = new EngineLoop(HeadlessPlatform.Create(), new VirtualClock(), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = data, LogToFile = false });
        SynchronizationContext.SetSynchronizationContext(null);
        return new BenchEngine(runtime, loop);
    }

    public void Dispose()
    {
        loop.Dispose();
        runtime.Dispose();
    }
}
