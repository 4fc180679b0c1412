using System.Collections.Concurrent;
using Engine;
using Formats.Settings;

namespace Game.Logic;

/// <summary>
/// The owner of the shell's process-wide state for one run of the player. The shell's static accessors and
/// <c>GetInstance()</c> singletons keep their state here rather than in static fields, so a restart or a test
/// disposes one runtime and makes another, and the new run sees nothing of the old one.
/// The host makes one when the shell starts and disposes it at quit. Code that runs with no runtime made
/// (a unit test of one class, a tool) gets an implicit one on first use, which the next explicit one replaces.
/// </summary>
public sealed class ShellRuntime : IDisposable
{
    private static readonly Lock Gate = new();
    private static ShellRuntime? current;

    private readonly ConcurrentDictionary<Type, object> states = new();
    private readonly List<object> created = [];
    private readonly bool isImplicit;
    private bool disposed;

    /// <summary>Starts a runtime; <paramref name="build"/> replaces the build settings read from the Resources folder.</summary>
    /// <exception cref="InvalidOperationException">Another runtime made by a host is still running.</exception>
    public ShellRuntime(BuildSettings? build = null)
        : this(isImplicit: false)
    {
        if (build is not null)
        {
            ShellSettings.Build = build;
        }
    }

    private ShellRuntime(bool isImplicit)
    {
        this.isImplicit = isImplicit;
        if (isImplicit)
        {
            return;
        }
        ShellRuntime? replaced;
        lock (Gate)
        {
            if (current is { isImplicit: false })
            {
                throw new InvalidOperationException("a shell runtime is already running in this process");
            }
            replaced = current;
            current = this;
        }
        replaced?.Release();
    }

    /// <summary>The running runtime; an implicit one when no host made one.</summary>
    public static ShellRuntime Current
    {
        get
        {
            var c = Volatile.Read(ref current);
            if (c is not null)
            {
                return c;
            }
            lock (Gate)
            {
                return current ??= new ShellRuntime(isImplicit: true);
            }
        }
    }

    /// <summary>True until the runtime is disposed.</summary>
    public bool IsRunning => !disposed;

    /// <summary>
    /// The state of type <typeparamref name="T"/> of this run, made on first use. Each shell class keeps its
    /// state in a private type of its own; a state that is <see cref="IDisposable"/> is disposed with the runtime.
    /// </summary>
    internal T Get<T>()
        where T : class, new()
    {
        if (states.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }
        lock (created)
        {
            if (states.TryGetValue(typeof(T), out found))
            {
                return (T)found;
            }
            var state = new T();
            created.Add(state);
            states[typeof(T)] = state;
            return state;
        }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (current == this)
            {
                current = null;
            }
        }
        Release();
    }

    // Later states may lean on earlier ones (the Lua host on the game context), so they go in reverse order.
    private void Release()
    {
        object[] owned;
        lock (created)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            owned = [.. created];
        }
        for (var i = owned.Length - 1; i >= 0; i--)
        {
            if (owned[i] is not IDisposable d)
            {
                continue;
            }
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "shell runtime shutdown");
            }
        }
    }
}
