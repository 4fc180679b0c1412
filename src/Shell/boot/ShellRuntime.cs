using Engine;
using Formats.Settings;

namespace Game.Logic;

/// <summary>
/// The owner of the shell's process-wide state for one run of the player. The shell's static accessors and
/// <c>GetInstance()</c> singletons keep their state here rather than in static fields, so a restart or a test
/// disposes one runtime and makes another, and the new run sees nothing of the old one.
/// The host makes one when the shell starts and disposes it at quit; using the shell with none made is an error.
/// </summary>
public sealed class ShellRuntime : IDisposable
{
    private static readonly Lock Gate = new();
    private static ShellRuntime? current;

    private readonly RuntimeStates states = new();

    /// <summary>Starts a runtime; <paramref name="build"/> replaces the build settings read from the Resources folder.</summary>
    /// <exception cref="InvalidOperationException">Another runtime is still running.</exception>
    public ShellRuntime(BuildSettings? build = null)
    {
        lock (Gate)
        {
            if (current is not null)
            {
                throw new InvalidOperationException("a shell runtime is already running in this process");
            }
            current = this;
        }
        if (build is not null)
        {
            ShellSettings.Build = build;
        }
    }

    /// <summary>The running runtime.</summary>
    /// <exception cref="InvalidOperationException">No runtime is running: the host (or the test) makes one first.</exception>
    public static ShellRuntime Current =>
        Volatile.Read(ref current) ?? throw new InvalidOperationException("no shell runtime is running: make one (new ShellRuntime()) before using the shell");

    /// <summary>True while a runtime is running in this process.</summary>
    public static bool Exists => Volatile.Read(ref current) is not null;

    /// <summary>True until the runtime is disposed.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// The state of type <typeparamref name="T"/> of this run, made on first use. Each shell class keeps its
    /// state in a private type of its own; a state that is <see cref="IDisposable"/> is disposed with the runtime.
    /// </summary>
    public T Get<T>()
        where T : class, new() => states.Get<T>();

    public void Dispose()
    {
        IsRunning = false;
        // Later states may lean on earlier ones (the Lua host on the game context), so they go in reverse order.
        states.Release("shell runtime");
        lock (Gate)
        {
            if (current == this)
            {
                current = null;
            }
        }
    }
}
