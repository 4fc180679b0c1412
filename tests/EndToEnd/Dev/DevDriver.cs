using Engine;
using Player;
using R3;

namespace EndToEnd.Dev;

/// <summary>
/// Drives a real player run in development mode from inside its frames: each run loads the first scene, then
/// <paramref name="step"/> is asked every frame what to do next until it says the run is over (or the time is up).
/// </summary>
internal sealed class DevDriver(Func<DevDriver, bool> step, int seconds = 120) : IPlayerExtension, IDisposable
{
    private readonly LogCapture log = new();
    private readonly long deadline = Environment.TickCount64 + (seconds * 1000L);
    private IDisposable? frames;

    /// <summary>How many runs have opened (a restart in place opens another).</summary>
    public int Runs { get; private set; }

    /// <summary>Why the driver stopped the run early, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The test's own progress through its steps.</summary>
    public int Stage { get; set; }

    public EngineOptions Configure(EngineOptions options) => options;

    public void Open(EngineLoop loop, string scene)
    {
        Runs++;
        SceneLoader.Load(scene);
        frames?.Dispose();
        frames = Observable.EveryUpdate(loop.FrameProvider).Subscribe(_ =>
        {
            if (Environment.TickCount64 > deadline)
            {
                Failure = $"timed out at stage {Stage} of run {Runs}";
                Application.Quit(1);
            }
            else if (step(this))
            {
                Application.Quit(0);
            }
        });
    }

    /// <summary>Whether a log line of this process so far contains <paramref name="text"/>.</summary>
    public bool Logged(string text) => Lines().Any(l => l.Contains(text, StringComparison.Ordinal));

    public string? LineWith(string text) => Lines().FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));

    private List<string> Lines()
    {
        lock (log.Lines)
        {
            return log.Lines.Select(l => l.message).ToList();
        }
    }

    public void Dispose()
    {
        frames?.Dispose();
        log.Dispose();
    }
}
