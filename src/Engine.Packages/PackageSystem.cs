namespace Engine.Packages;

/// <summary>
/// The process-wide package system: packages by name, the default package, and the operation scheduler that
/// the frame loop runs once per frame (<see cref="Update"/>) within a time slice. Main thread only.
/// </summary>
public static class PackageSystem
{
    private static readonly Dictionary<string, ContentPackage> Packages = new(StringComparer.Ordinal);
    private static readonly List<PackageOperation> Running = [];
    private static readonly List<PackageOperation> Starting = [];
    private static readonly List<PackageOperation> Finished = [];
    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> Warnings = new();
    private static PackageSystemOptions? options;
    private static HttpClient? ownHttp;
    private static bool updating;
    private static FrameDriver? driver;

    public static bool IsInitialized => options is not null;

    /// <summary>Per-frame budget of the scheduler in milliseconds; operations left over run next frame.</summary>
    public static long TimeSliceMilliseconds { get; private set; } = long.MaxValue;

    public static ContentPackage? DefaultPackage { get; private set; }

    public static PackageSystemOptions Options => options ?? throw new InvalidOperationException("the package system is not initialised");

    internal static HttpClient Http => Options.Http ?? (ownHttp ??= CreateHttpClient());

    internal static TimeProvider Clock => Options.Clock;

    /// <summary>
    /// Starts the system (a second call keeps the first options). Inside a running engine loop the scheduler
    /// is driven by the loop's frames from here on; without one the caller runs <see cref="Update"/> itself.
    /// </summary>
    public static void Initialize(PackageSystemOptions? systemOptions = null)
    {
        if (options is not null)
        {
            return;
        }
        options = systemOptions ?? (EngineLoop.Current is not null
            ? PackageSystemOptions.FromApplication()
            : throw new ArgumentNullException(nameof(systemOptions), "without an engine loop the package system needs its options (folders, clock)"));
        if (EngineLoop.Current is { } loop)
        {
            driver = new FrameDriver();
            loop.FrameProvider.Register(driver);
        }
        Application.Quitting += AbortAll;
    }

    /// <summary>
    /// Cancels every running operation (the application is quitting): requests end at once, and a download's
    /// part file stays as written, ready to resume at the next start.
    /// </summary>
    public static void AbortAll()
    {
        foreach (var op in Running.Concat(Starting).ToArray())
        {
            op.AbortInternal("the application is quitting");
        }
    }

    /// <summary>Aborts every operation, unloads every package and forgets all state (tests and shutdown).</summary>
    public static void Destroy()
    {
        Application.Quitting -= AbortAll;
        foreach (var op in Running.Concat(Starting).ToArray())
        {
            op.AbortInternal("the package system was destroyed");
        }
        foreach (var package in Packages.Values)
        {
            package.DestroyNow();
        }
        Packages.Clear();
        Running.Clear();
        Starting.Clear();
        Finished.Clear();
        Warnings.Clear();
        DefaultPackage = null;
        TimeSliceMilliseconds = long.MaxValue;
        ownHttp?.Dispose();
        ownHttp = null;
        options = null;
        if (driver is not null)
        {
            driver.Stopped = true;
            driver = null;
        }
    }

    public static void SetOperationTimeSlice(long milliseconds) =>
        TimeSliceMilliseconds = milliseconds > 0 ? milliseconds : throw new ArgumentOutOfRangeException(nameof(milliseconds), "the time slice must be positive");

    public static ContentPackage CreatePackage(string name)
    {
        _ = Options;
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("a package needs a name", nameof(name));
        }
        if (Packages.ContainsKey(name))
        {
            throw new InvalidOperationException($"package '{name}' already exists");
        }
        var package = new ContentPackage(name);
        Packages.Add(name, package);
        return package;
    }

    public static ContentPackage GetPackage(string name) =>
        TryGetPackage(name) ?? throw new KeyNotFoundException($"package '{name}' does not exist");

    public static ContentPackage? TryGetPackage(string name) => Packages.GetValueOrDefault(name);

    public static bool ContainsPackage(string name) => Packages.ContainsKey(name);

    /// <summary>Forgets a package; it must have been destroyed first (its destroy operation done).</summary>
    public static bool RemovePackage(string name)
    {
        if (!Packages.TryGetValue(name, out var package))
        {
            return false;
        }
        if (package.InitializeStatus != OperationStatus.None && !package.IsDestroyed)
        {
            throw new InvalidOperationException($"package '{name}' must be destroyed before it is removed");
        }
        Packages.Remove(name);
        if (DefaultPackage == package)
        {
            DefaultPackage = null;
        }
        return true;
    }

    public static bool RemovePackage(ContentPackage package) => RemovePackage(package.Name);

    public static void SetDefaultPackage(ContentPackage package)
    {
        if (!Packages.TryGetValue(package.Name, out var known) || known != package)
        {
            throw new InvalidOperationException($"package '{package.Name}' is not part of the package system");
        }
        DefaultPackage = package;
    }

    /// <summary>Runs a caller's operation in the scheduler.</summary>
    public static void StartOperation(CustomOperation operation) => StartInternal(operation);

    /// <summary>The frame's scheduler pass: starts new operations, advances running ones within the time slice, then raises completions.</summary>
    public static void Update()
    {
        if (options is null || updating)
        {
            return;
        }
        updating = true;
        try
        {
            var clock = options.Clock;
            var begin = clock.GetTimestamp();
            Running.AddRange(Starting);
            Starting.Clear();
            // Stable: operations of equal priority keep their start order from frame to frame.
            foreach (var op in Running.OrderByDescending(static o => o.Priority).ToArray())
            {
                if (!op.IsDone)
                {
                    op.UpdateInternal();
                }
                if (TimeSliceMilliseconds != long.MaxValue && clock.GetElapsedTime(begin).TotalMilliseconds >= TimeSliceMilliseconds)
                {
                    break;
                }
            }
            Running.RemoveAll(static op => op.IsDone);
            FlushWarnings();
            RaiseFinished();
        }
        finally
        {
            updating = false;
        }
    }

    internal static void StartInternal(PackageOperation operation)
    {
        if (operation.IsStarted)
        {
            return;
        }
        operation.StartInternal();
        if (!operation.IsDone)
        {
            Starting.Add(operation);
        }
    }

    internal static void NotifyDone(PackageOperation operation) => Finished.Add(operation);

    /// <summary>Blocks until the operation is done, advancing it (and only it) between short waits for its background work.</summary>
    internal static void RunUntilDone(PackageOperation operation)
    {
        while (!operation.IsDone)
        {
            operation.UpdateInternal();
            if (!operation.IsDone)
            {
#pragma warning disable RS0030 // a synchronous load asked for this: the caller chose to block until the bytes are in
                Task.Delay(1).Wait();
#pragma warning restore RS0030
            }
        }
        Starting.Remove(operation);
        Running.Remove(operation);
        if (!updating)
        {
            RaiseFinished();
        }
    }

    private static void RaiseFinished()
    {
        while (Finished.Count > 0)
        {
            var batch = Finished.ToArray();
            Finished.Clear();
            foreach (var op in batch)
            {
                try
                {
                    op.RaiseCompleted();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A caller's callback must not stop the other completions of this frame.
                    options?.Log?.Invoke($"package operation callback failed: {e}");
                }
            }
        }
    }

    /// <summary>Queues a warning; it reaches the log on the main thread, with the next scheduler pass.</summary>
    internal static void Warn(string message) => Warnings.Enqueue(message);

    private static void FlushWarnings()
    {
        while (Warnings.TryDequeue(out var message))
        {
            options?.Log?.Invoke(message);
        }
    }

    private sealed class FrameDriver : R3.IFrameRunnerWorkItem
    {
        public bool Stopped { get; set; }

        public bool MoveNext(long frameCount)
        {
            if (Stopped)
            {
                return false;
            }
            Update();
            return true;
        }
    }

    private static HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            MaxConnectionsPerServer = 64,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
