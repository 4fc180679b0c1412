using Engine;

namespace Shell.Tests;

/// <summary>A headless engine loop on a virtual clock with its own data folder, for shell tests.</summary>
public sealed class ShellEngine : IDisposable
{
    public ShellEngine(double step = 0.1, EngineOptions? options = null, PlatformServices? platform = null)
    {
        DataDir = Directory.CreateTempSubdirectory("shell-test-").FullName;
        Platform = platform ?? HeadlessPlatform.Create();
        Clock = new VirtualClock(step);
        Loop = new EngineLoop(Platform, Clock, (options ?? new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1) }) with { PersistentDataPath = DataDir, LogToFile = false });
    }

    public string DataDir { get; }

    public PlatformServices Platform { get; }

    public HeadlessWindow Window => (HeadlessWindow)Platform.Window;

    public VirtualClock Clock { get; }

    public EngineLoop Loop { get; }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Collects engine log lines while the returned scope lives.</summary>
    public static LogCapture CaptureLog() => new();

    public void Dispose() => Loop.Dispose();
}
