namespace Engine.Packages;

/// <summary>
/// The owner of the package system's state for one run: its options, packages, operations and HTTP client.
/// <see cref="PackageSystem.Start"/> makes it (inside an engine loop, the loop disposes it); disposing it
/// aborts the operations, unloads the packages and leaves nothing behind for the next run.
/// </summary>
public sealed class PackageRuntime : IDisposable
{
    private static PackageRuntime? current;

    private readonly RuntimeStates states = new();
    private bool disposed;

    internal PackageRuntime(PackageSystemOptions options)
    {
        Options = options;
        if (Interlocked.CompareExchange(ref current, this, null) is not null)
        {
            throw new InvalidOperationException("the package system is already running in this process");
        }
    }

    /// <summary>The running package system's runtime.</summary>
    /// <exception cref="InvalidOperationException">The package system is not running.</exception>
    public static PackageRuntime Current =>
        Volatile.Read(ref current) ?? throw new InvalidOperationException("the package system is not initialised");

    /// <summary>The running runtime, or null.</summary>
    public static PackageRuntime? Running => Volatile.Read(ref current);

    public PackageSystemOptions Options { get; }

    public T Get<T>()
        where T : class, new() => states.Get<T>();

    public void Dispose()
    {
        if (disposed || Running != this)
        {
            return;
        }
        disposed = true;
        try
        {
            PackageSystem.Shutdown();
        }
        finally
        {
            states.Release("package system");
            Interlocked.CompareExchange(ref current, null, this);
        }
    }
}
