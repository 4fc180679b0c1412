using System.Collections.Concurrent;
using Engine.UI;
using R3;

namespace Engine;

/// <summary>
/// The frame loop. One frame: clock, window events, input and sound voices, starts, fixed updates (0.02 s steps), updates, routines,
/// main-thread queues and timers, late updates, rendering, end of frame. One loop runs per process.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private readonly ConcurrentQueue<Action> mainQueue = new();
    private readonly List<Action> endOfFrame = [];
    private readonly int mainThreadId;
    private RotatingLogFile? logFile;

    /// <summary>Errors seen in this run, so a repeating one is written once and then counted.</summary>
    internal RepeatedErrors RepeatedErrors { get; } = new();
    private double lastClock;
    private double lastDrawn = double.NegativeInfinity;
    private double lastDrawSeconds;
    private double fixedAccumulator;
    private bool quitRequested;
    private bool quitDone;
    private bool lastFocus = true;
    private bool lastPaused;
    private bool disposed;
    private readonly EngineRuntime runtime;
    private readonly List<IDisposable> owned = [];
    private readonly SynchronizationContext? previousContext;
    private readonly FrameProvider previousFrameProvider;
    private readonly TimeProvider previousTimeProvider;

    public EngineLoop(PlatformServices platform, IClock clock, EngineOptions options)
    {
        if (Current is { disposed: false })
        {
            throw new InvalidOperationException("an engine loop is already running in this process");
        }
        RealTime = options.RealTime ?? throw new ArgumentException("an engine loop needs the machine's clock (EngineOptions.RealTime)", nameof(options));
        Random = options.Random ?? throw new ArgumentException("an engine loop needs a random source (EngineOptions.Random)", nameof(options));
        Platform = platform;
        Clock = clock;
        Options = options;
        mainThreadId = Environment.CurrentManagedThreadId;
        // The engine's state of this loop: made before anything reads it, released after everything else.
        runtime = new EngineRuntime();
        Scene = new SceneGraph();
        Current = this;
        Application.Configure(options);
        FontService.Current = platform.Fonts;
        RenderPipeline.Current = platform.Renderer.Pipeline;
        if (options.LogToFile)
        {
            OpenLogFile();
        }
        Preferences.Load(Application.PersistentDataPath);
        FrameProvider = new EngineFrameProvider();
        TimeProvider = new EngineTimeProvider(clock, options.StartUtc ?? RealTime.GetUtcNow());
        previousFrameProvider = ObservableSystem.DefaultFrameProvider;
        previousTimeProvider = ObservableSystem.DefaultTimeProvider;
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        ObservableSystem.DefaultTimeProvider = TimeProvider;
        // R3's own default writes an error it cannot pass on to the console only; the log is where it is looked for.
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => EngineLog.Exception(e, "unhandled in a reactive subscription"));
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new EngineSynchronizationContext(this));
        lastClock = clock.Seconds;
        IsRunning = true;
    }

    public static EngineLoop? Current { get; private set; }

    public PlatformServices Platform { get; }

    public IClock Clock { get; }

    /// <summary>
    /// Frames drawn so far; the same as the frame count except while the loop runs unpaced, when it draws
    /// only some of its frames.
    /// </summary>
    public long FramesDrawn { get; private set; }

    public EngineOptions Options { get; }

    public EngineFrameProvider FrameProvider { get; }

    public EngineTimeProvider TimeProvider { get; }

    /// <summary>The machine's clock (<see cref="EngineOptions.RealTime"/>): time-outs and watchdogs of real I/O read it, not the frame clock.</summary>
    public TimeProvider RealTime { get; }

    /// <summary>The random source every part of the engine and the shell draws from (<see cref="EngineOptions.Random"/>).</summary>
    public Random Random { get; }

    public bool IsRunning { get; private set; }

    /// <summary>Told, on the main thread, as each step of a frame begins (a profiler marks the frame's C# phases with it).</summary>
    public Action<FramePhase>? PhaseStarted { get; set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>The root objects of the scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Scene.Roots;

    internal SceneGraph Scene { get; }

    /// <summary>Queues an action for the main thread; safe from any thread. It runs in the next frame's queue step.</summary>
    public void Post(Action action) => mainQueue.Enqueue(action);

    /// <summary>Runs the action once, after this frame has been rendered.</summary>
    public void RunAtEndOfFrame(Action action) => endOfFrame.Add(action);

    /// <summary>Destroys every root object that is not marked to survive scene loads.</summary>
    public void UnloadScene() => Scene.UnloadScene();

    public void RequestQuit() => quitRequested = true;

    /// <summary>Hands the loop a resource of this run (a subsystem's runtime); the loop disposes it, last taken first, when it ends.</summary>
    public void Own(IDisposable resource) => owned.Add(resource);

    /// <summary>Runs frames until the application quits or the window closes, or for at most maxFrames frames (0: no limit).</summary>
    public int Run(long maxFrames = 0)
    {
        while (IsRunning)
        {
            RunFrame();
            if (maxFrames > 0 && Time.FrameCount >= maxFrames && IsRunning)
            {
                Application.Quit(Application.ExitCode);
                RunQuitSequence();
            }
        }
        return Application.ExitCode;
    }

    public void RunFrame()
    {
        if (!IsRunning)
        {
            throw new InvalidOperationException("the engine loop has stopped");
        }
        BeginFrame();
        // A headless window paces the loop here: that wait belongs to the time between frames.
        Platform.Window.PollEvents();
        PhaseStarted?.Invoke(FramePhase.Input);
        // Input scripts count drawn frames, as --frames and --screenshot do: the unpaced start-up in a window
        // runs more frames than it draws, and a script written headless (where every frame is drawn) must
        // land on the same screens there. Static callbacks with the loop as their state: a frame allocates no delegate.
        Guard(static loop => Input.BeginFrame(loop.Platform.Input, loop.FramesDrawn + 1, Time.UnscaledTimeAsDouble), this, "input");
        Guard(static loop => loop.Platform.Audio.Update(Time.FrameCount, Time.UnscaledTimeAsDouble), this, "audio");
        DeliverWindowState();

        PhaseStarted?.Invoke(FramePhase.Starts);
        Scene.RunStarts();
        Scene.FlushDestroyed();

        PhaseStarted?.Invoke(FramePhase.FixedUpdate);
        RunFixedSteps();

        PhaseStarted?.Invoke(FramePhase.Update);
        Scene.RunStarts();
        Scene.RunUpdates();
        Scene.FlushDestroyed();

        PhaseStarted?.Invoke(FramePhase.Routines);
        Scene.Routines.Resume();
        Scene.FlushDestroyed();

        PhaseStarted?.Invoke(FramePhase.Queues);
        DrainMainQueue();
        FrameProvider.Run(Time.FrameCount);
        TimeProvider.Fire();
        Scene.FlushDestroyed();

        PhaseStarted?.Invoke(FramePhase.LateUpdate);
        Scene.RunLateUpdates();
        Scene.FlushDestroyed();

        PhaseStarted?.Invoke(FramePhase.Render);
        var drew = DrawsThisFrame();
        if (drew)
        {
            var before = Clock.Seconds;
            Guard(static loop => loop.Platform.Renderer.RenderFrame(loop), this, "render");
            lastDrawSeconds = Clock.Seconds - before;
        }
        else
        {
            drew = SkipFrameGuarded();
        }
        if (drew)
        {
            lastDrawn = Time.UnscaledTimeAsDouble;
            FramesDrawn++;
        }

        PhaseStarted?.Invoke(FramePhase.EndOfFrame);
        Scene.Routines.ResumeEndOfFrame();
        RunEndOfFrameActions();
        Scene.FlushDestroyed();
        Preferences.Save();

        if (quitRequested || Platform.Window.CloseRequested)
        {
            RunQuitSequence();
        }
        PhaseStarted?.Invoke(FramePhase.BetweenFrames);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        if (IsRunning)
        {
            RunQuitSequence();
        }
        disposed = true;
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            Guard(owned[i].Dispose, "loop shutdown");
        }
        owned.Clear();
        EngineLog.WriteRepeats(RepeatedErrors);
        if (logFile is not null)
        {
            EngineLog.RemoveWriter(logFile);
            logFile.Dispose();
            logFile = null;
        }
        // The process outlives one loop (tests make many): give back the defaults this loop replaced.
        if (ObservableSystem.DefaultFrameProvider == FrameProvider)
        {
            ObservableSystem.DefaultFrameProvider = previousFrameProvider;
            ObservableSystem.DefaultTimeProvider = previousTimeProvider;
        }
        if (SynchronizationContext.Current is EngineSynchronizationContext mine && mine.Loop == this)
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
        if (Current == this)
        {
            Current = null;
        }
        runtime.Release();
    }

    /// <summary>Draws per second at most while the loop runs unpaced (or the target rate, when lower).</summary>
    public const int UnpacedDrawRate = 30;

    /// <summary>
    /// While the loop runs unpaced, drawing takes at most this part of the main thread (one in so many): where
    /// a frame is slow to draw (a software GL) the draws space out, and the steps between them go on sooner.
    /// </summary>
    public const int UnpacedDrawShare = 8;

    /// <summary>Seconds between draws at most while unpaced, however slow the last draw was.</summary>
    public const double UnpacedDrawGapLimit = 0.125;

    /// <summary>
    /// Seconds from the loop's start before its first draw while unpaced. The first draw is the slowest of all
    /// (shaders, glyph atlases and textures are made on it; tens of milliseconds on a software GL), and a warm start
    /// reaches the game in about this time: such a start draws the game's first screen first, instead of a loading
    /// page that would be on screen for a frame or two, and a longer one shows its loading page from here on.
    /// </summary>
    public const double UnpacedFirstDrawDelay = 0.25;

    /// <summary>
    /// Unpaced on the real clock, the loop runs many frames per drawn one: it draws at most
    /// <see cref="UnpacedDrawRate"/> times a second, so a sequence that moves a step a frame is not held up by
    /// drawing every step, and drawing takes little of the main thread while the sequence runs.
    /// </summary>
    private bool DrawsThisFrame()
    {
        if (!Screen.Unpaced || !Clock.IsRealTime)
        {
            return true;
        }
        var rate = Screen.TargetFrameRate > 0 ? Math.Min(Screen.TargetFrameRate, UnpacedDrawRate) : UnpacedDrawRate;
        if (FramesDrawn == 0)
        {
            return Time.UnscaledTimeAsDouble >= UnpacedFirstDrawDelay;
        }
        var gap = Math.Max(1.0 / rate, Math.Min(lastDrawSeconds * UnpacedDrawShare, UnpacedDrawGapLimit));
        return Time.UnscaledTimeAsDouble - lastDrawn >= gap;
    }

    private void BeginFrame()
    {
        Clock.Tick();
        var now = Clock.Seconds;
        var raw = Math.Max(0, now - lastClock);
        lastClock = now;
        Time.FrameCount++;
        Time.UnscaledDelta = raw;
        Time.UnscaledTimeAsDouble += raw;
        Time.ScaledDelta = Math.Min(raw, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.TimeAsDouble += Time.ScaledDelta;
    }

    private void RunFixedSteps()
    {
        var step = (double)Time.FixedDeltaTime;
        if (step <= 0)
        {
            return;
        }
        fixedAccumulator += Time.ScaledDelta;
        Time.InFixedStep = true;
        try
        {
            // Half a step of tolerance keeps a 1/50 s frame from doing 0 or 2 steps through rounding.
            while (fixedAccumulator >= step - 1e-9)
            {
                fixedAccumulator -= step;
                Time.FixedTimeAsDouble += step;
                Scene.RunFixedUpdates();
                Scene.FlushDestroyed();
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    private void DeliverWindowState()
    {
        var w = Platform.Window;
        if (w.IsFocused != lastFocus)
        {
            lastFocus = w.IsFocused;
            Application.IsFocused = lastFocus;
            Scene.NotifyFocus(lastFocus);
        }
        if (w.IsMinimized != lastPaused)
        {
            lastPaused = w.IsMinimized;
            Application.IsPaused = lastPaused;
            Scene.NotifyPause(lastPaused);
        }
    }

    private void DrainMainQueue()
    {
        // Work queued while draining waits for the next frame.
        var count = mainQueue.Count;
        for (var i = 0; i < count && mainQueue.TryDequeue(out var action); i++)
        {
            Guard(action, "main-thread action");
        }
    }

    private void RunEndOfFrameActions()
    {
        if (endOfFrame.Count == 0)
        {
            return;
        }
        var actions = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var a in actions)
        {
            Guard(a, "end-of-frame action");
        }
    }

    private void RunQuitSequence()
    {
        if (quitDone)
        {
            return;
        }
        quitDone = true;
        Application.RaiseQuitting();
        WebRequest.AbortAll();
        Scene.NotifyQuit();
        Scene.DestroyAll();
        Preferences.Save();
        IsRunning = false;
        EngineLog.Info($"quit after {FramesDrawn} frames");
        Guard(Platform.Audio.Close, "audio close");
        Guard(Platform.Window.Close, "window close");
    }

    private void OpenLogFile()
    {
        var file = Path.Combine(Application.PersistentDataPath, "player.log");
        try
        {
            logFile = new RotatingLogFile(file, Options.LogMaxBytes, Options.LogKeepFiles);
            EngineLog.AddWriter(logFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"log file '{file}' cannot be opened: {e.Message}");
        }
    }

    private bool SkipFrameGuarded()
    {
        try
        {
            return Platform.Renderer.SkipFrame(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "render");
            return false;
        }
    }

    private static void Guard<TState>(Action<TState> action, TState state, string what)
    {
        try
        {
            action(state);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, what);
        }
    }

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, what);
        }
    }
}
