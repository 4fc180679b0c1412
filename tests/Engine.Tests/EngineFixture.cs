using Engine;

namespace Engine.Tests;

/// <summary>A headless engine loop on a virtual clock with its own data folder, torn down after the test.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(double step = 1.0 / 60.0, string? dataDir = null, EngineOptions? options = null, PlatformServices? platform = null, IClock? clock = null)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("engine-test-").FullName;
        Platform = platform ?? HeadlessPlatform.Create();
        Clock = new VirtualClock(step);
        options ??= new EngineOptions();
        var o = options with
        {
            PersistentDataPath = DataDir,
            LogToFile = false,
            RealTime = options.RealTime ?? TimeProvider.System,
            Random = options.Random ?? new Random(1),
        };
        // A test that brings its own clock drives the loop with it; Clock is then left unused.
        Loop = new EngineLoop(Platform, clock ?? Clock, o);
    }

    public string DataDir { get; }

    public PlatformServices Platform { get; }

    public HeadlessWindow Window => (HeadlessWindow)Platform.Window;

    public HeadlessRenderer Renderer => (HeadlessRenderer)Platform.Renderer;

    public VirtualClock Clock { get; }

    public EngineLoop Loop { get; }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Loop.RunFrame();
        }
    }

    public void Dispose() => Loop.Dispose();
}
