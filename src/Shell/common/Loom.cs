using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>
/// Runs work on the main thread (next frame, or after a delay on the game clock) and on at most
/// <see cref="maxThreads"/> pool threads at once.
/// </summary>
[Description("Runs actions on the main thread (QueueOnMainThread, after an optional delay) or on a pool thread (RunAsync: never touch Lua or the scene from it).")]
public sealed partial class Loom : Behaviour
{
    private readonly List<NoDelayedQueueItem> actions = [];
    private readonly List<DelayedQueueItem> delayed = [];
    private readonly List<NoDelayedQueueItem> _currentActions = [];
    private readonly List<DelayedQueueItem> currentDelayed = [];

    public static Loom? Current
    {
        get
        {
            Initialize();
            return S.current;
        }
    }

    public static void Initialize()
    {
        if (!initialized && Application.IsPlaying)
        {
            initialized = true;
            var host = new SceneObject("Loom");
            host.MarkSurviveSceneLoad();
            host.AddComponent<Loom>();
        }
    }

    public static void QueueOnMainThread(Action<object?> action, object? param) => QueueOnMainThread(action, param, 0f);

    /// <summary>With a delay, reads the game clock: call it on the main thread.</summary>
    public static void QueueOnMainThread(Action<object?> action, object? param, float time)
    {
        if (S.current is null && EngineLoop.Current is { IsMainThread: true })
        {
            Initialize();
        }
        var loom = S.current ?? throw new InvalidOperationException("Loom is not initialised: read Loom.Current on the main thread first");
        if (time != 0)
        {
            lock (loom.delayed)
            {
                loom.delayed.Add(new DelayedQueueItem { time = Time.CurrentTime + time, action = action, param = param });
            }
        }
        else
        {
            lock (loom.actions)
            {
                loom.actions.Add(new NoDelayedQueueItem { action = action, param = param });
            }
        }
    }

    /// <summary>Runs the action on a pool thread; blocks the caller while <see cref="maxThreads"/> are busy. Returns null.</summary>
    public static Thread? RunAsync(Action action)
    {
        Initialize();
        var state = S;
        while (true)
        {
            // Claim a slot with a compare-and-swap: checking and then incrementing would let two callers pass at once.
            var seen = Volatile.Read(ref state.numThreads);
            if (seen < state.maxThreads)
            {
                if (Interlocked.CompareExchange(ref state.numThreads, seen + 1, seen) == seen)
                {
                    break;
                }
                continue;
            }
#pragma warning disable RS0030 // the caller is meant to block while every slot is taken
            Thread.Sleep(100);
#pragma warning restore RS0030
        }
        // The slot belongs to the run that gave it, even when a restart has made a new run meanwhile.
        ThreadPool.QueueUserWorkItem(_ => RunAction(action, state), null);
        return null;
    }

    public static void RunAction(object? action) => RunAction(action as Action, S);

    private static void RunAction(Action? action, State state)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            // Pool work owns its errors; one that escapes is logged and must still give its slot back.
            EngineLog.Exception(e, "Loom pool action");
        }
        finally
        {
            Interlocked.Decrement(ref state.numThreads);
        }
    }

    protected override void Awake()
    {
        S.current = this;
        initialized = true;
    }

    protected override void OnDisable()
    {
        if (S.current == this)
        {
            S.current = null;
        }
    }

    protected override void Update()
    {
        if (actions.Count > 0)
        {
            lock (actions)
            {
                _currentActions.Clear();
                _currentActions.AddRange(actions);
                actions.Clear();
            }
            foreach (var item in _currentActions)
            {
                Run(item.action, item.param);
            }
            _currentActions.Clear();
        }
        if (delayed.Count > 0)
        {
            var now = Time.CurrentTime;
            lock (delayed)
            {
                currentDelayed.Clear();
                foreach (var d in delayed)
                {
                    if (d.time <= now)
                    {
                        currentDelayed.Add(d);
                    }
                }
                foreach (var d in currentDelayed)
                {
                    delayed.Remove(d);
                }
            }
            foreach (var d in currentDelayed)
            {
                Run(d.action, d.param);
            }
            currentDelayed.Clear();
        }
    }

    // One failing action must not drop the rest of the batch, which has already left the queue.
    private static void Run(Action<object?> action, object? param)
    {
        try
        {
            action(param);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Loom action");
        }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public int maxThreads = 8;
        public int numThreads;
        public bool initialized;
        internal Loom? current;
    }
}
