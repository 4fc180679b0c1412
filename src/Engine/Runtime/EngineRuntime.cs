namespace Engine;

/// <summary>
/// The owner of the engine's process-wide state for one engine loop: the clocks, the screen, input, the
/// application's folders, preferences, the lists of live canvases, cameras and renderers, the fonts and the
/// render pipeline. The loop makes it first thing and releases it last, so a new loop (a restart, the next
/// test) starts from fresh state and nothing is reset field by field.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? current;

    private readonly RuntimeStates states = new();

    internal EngineRuntime()
    {
        if (Interlocked.CompareExchange(ref current, this, null) is not null)
        {
            throw new InvalidOperationException("an engine loop is already running in this process");
        }
    }

    /// <summary>The running loop's runtime.</summary>
    /// <exception cref="InvalidOperationException">No engine loop is running.</exception>
    public static EngineRuntime Current =>
        Volatile.Read(ref current) ?? throw new InvalidOperationException("no engine loop is running: the engine's state lives in a loop (new EngineLoop(...))");

    /// <summary>The running loop's runtime, or null between loops (for the few paths that run at shutdown).</summary>
    public static EngineRuntime? Running => Volatile.Read(ref current);

    public T Get<T>()
        where T : class, new() => states.Get<T>();

    internal void Release()
    {
        states.Release("engine runtime");
        Interlocked.CompareExchange(ref current, null, this);
    }
}
