using Engine;
using Game.Logic;

namespace BenchShared;

/// <summary>
/// The shell runtime and the engine loop the shell's state and clock live in, made as the player's composition
/// root makes them. The benchmarks drive dispatch themselves and block on servers' start-up, so the loop's
/// synchronization context is taken off this thread again: nothing here pumps its posts.
/// </summary>
public sealed class BenchEngine : IDisposable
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
        var data = Directory.CreateTempSubdirectory("bench-engine-").FullName;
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
