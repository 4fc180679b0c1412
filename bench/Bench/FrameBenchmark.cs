using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One engine frame over 10,000 objects, each with one behaviour whose update does a trivial amount of work,
/// against a plain loop that calls the same method on an array of the same behaviours. Target: at most 1.5x, 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int Count = 10_000;
    private EngineLoop? loop;
    private Spinner[] spinners = [];

    public sealed class Spinner : Behaviour
    {
        public float Angle;

        public void Tick() => Angle = (Angle + 1.5f) % 360f;

        protected override void Update() => Tick();
    }

    [GlobalSetup]
    public void Setup()
    {
        var data = Directory.CreateTempSubdirectory("bench-frame-").FullName;
        loop = new EngineLoop(HeadlessPlatform.Create(), new VirtualClock(), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = data, LogToFile = false });
        spinners = new Spinner[Count];
        for (var i = 0; i < Count; i++)
        {
            spinners[i] = new SceneObject("Spinner" + i).AddComponent<Spinner>();
        }
        loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => loop?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var array = spinners;
        for (var i = 0; i < array.Length; i++)
        {
            array[i].Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => loop!.RunFrame();
}
