using Engine;
using Formats.Settings;
using Game.Logic;

namespace Shell.Testing;

/// <summary>
/// One run of the shell in-process and headless: its own data folder, an engine loop on a virtual clock and a
/// shell runtime of its own, so a run starts as a fresh process would and leaves nothing behind for the next.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    /// <summary>The build settings of a run unless the builder is told otherwise.</summary>
    public static readonly BuildSettings TestSettings = new("0123456789abcdef", "00112233445566778899aabbccddeeff", 32, 7, "crash-app1", "");

    private readonly List<(LogLevel Level, string Message)> lines = [];
    private readonly bool ownsDataDir;
    private readonly bool ownsRuntime;
    private bool disposed;

    internal ShellFixture(ShellFixtureBuilder builder)
    {
        ownsDataDir = builder.DataDirectory is null;
        DataDir = builder.DataDirectory ?? Directory.CreateTempSubdirectory("shell-test-").FullName;
        Directory.CreateDirectory(DataDir);
        EngineLog.Logged += OnLogged;
        // The runtime outlives the loop: the quit sequence still reaches the shell's state.
        ownsRuntime = builder.ExistingRuntime is null;
        Runtime = builder.ExistingRuntime ?? new ShellRuntime(builder.ReadSettingsFromResources ? null : builder.Settings ?? TestSettings);
        Platform = builder.PlatformServices ?? HeadlessPlatform.Create();
        Clock = new VirtualClock(builder.StepSeconds);
        var options = builder.EngineOptions ?? new EngineOptions();
        Loop = new EngineLoop(Platform, Clock, options with
        {
            PersistentDataPath = DataDir,
            LogToFile = false,
            RealTime = options.RealTime ?? TimeProvider.System,
            Random = options.Random ?? new Random(1),
        });
    }

    public ShellRuntime Runtime { get; }

    public string DataDir { get; }

    public PlatformServices Platform { get; }

    public HeadlessWindow Window => (HeadlessWindow)Platform.Window;

    public VirtualClock Clock { get; }

    public EngineLoop Loop { get; }

    public GameContext Context => GameContext.GetInstance();

    /// <summary>The engine log's lines since the run started.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.Select(l => l.Message).ToArray();
            }
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public static ShellFixtureBuilder Create() => new();

    /// <summary>Collects engine log lines while the returned scope lives.</summary>
    public static LogCapture CaptureLog() => new();

    public void Frames(int n)
    {
        for (var i = 0; i < n && Loop.IsRunning; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; real time passes too, for loopback I/O. False on time-out.</summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        var spin = new SpinWait();
        while (!condition())
        {
            if (Environment.TickCount64 > deadline || !Loop.IsRunning)
            {
                return false;
            }
            Loop.RunFrame();
            spin.SpinOnce(sleep1Threshold: 10);
        }
        return true;
    }

    /// <summary>Runs frames until the condition holds; throws with the last log lines when it does not, or the player quits.</summary>
    public void RunUntil(Func<bool> condition, string what, int seconds = 30, Action? afterFrame = null)
    {
        var deadline = Environment.TickCount64 + (seconds * 1000L);
        var spin = new SpinWait();
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException($"{what}: not reached after {seconds} s; last lines:\n" + string.Join("\n", Lines.TakeLast(25)));
            }
            if (!Loop.IsRunning)
            {
                throw new InvalidOperationException($"{what}: the player quit; last lines:\n" + string.Join("\n", Lines.TakeLast(25)));
            }
            Loop.RunFrame();
            afterFrame?.Invoke();
            spin.SpinOnce(sleep1Threshold: 10);
        }
    }

    /// <summary>The step-timing names in the order they were logged ("~~N.name 耗时：…").</summary>
    public static IReadOnlyList<string> TimingSteps(IEnumerable<string> lines) => lines
        .Where(l => l.StartsWith("~~", StringComparison.Ordinal) && l.Contains(" 耗时：", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf('.') + 1)..l.IndexOf(" 耗时：", StringComparison.Ordinal)])
        .ToArray();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Loop.Dispose();
        if (ownsRuntime)
        {
            Runtime.Dispose();
        }
        EngineLog.Logged -= OnLogged;
        if (ownsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file still held open (a log, a socket's dump) only leaves a temp folder behind.
            }
        }
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add((level, message));
        }
    }
}
