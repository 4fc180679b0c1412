namespace Engine.Packages;

/// <summary>
/// The process-wide package system: packages by name, the default package, and the operation scheduler that
/// the frame loop runs once per frame (<see cref="Update"/>) within a time slice. Main thread only. Its state
/// lives in a <see cref="PackageRuntime"/>: <see cref="Start"/> makes one, and disposing it ends the system.
/// </summary>
public static partial class PackageSystem
{
    public static bool IsInitialized => PackageRuntime.Running is not null;

    public static PackageSystemOptions Options => (PackageRuntime.Running ?? throw new InvalidOperationException("the package system is not initialised")).Options;

    internal static HttpClient Http => Options.Http ?? (S.ownHttp ??= CreateHttpClient());

    internal static TimeProvider Clock => Options.Clock;

    /// <summary>
    /// Starts the system (a second call keeps the first options). Inside a running engine loop the scheduler
    /// is driven by the loop's frames from here on, and the system ends with the loop; without one the caller
    /// runs <see cref="Update"/> itself and ends it with <see cref="Destroy"/>.
    /// </summary>
    public static void Initialize(PackageSystemOptions? systemOptions = null)
    {
        if (PackageRuntime.Running is null)
        {
            Start(systemOptions);
        }
    }

    /// <summary>Starts the system and returns its runtime; disposing the runtime ends the system.</summary>
    /// <exception cref="InvalidOperationException">The system is already running.</exception>
    public static PackageRuntime Start(PackageSystemOptions? systemOptions = null)
    {
        var options = systemOptions ?? (EngineLoop.Current is not null
            ? PackageSystemOptions.FromApplication()
            : throw new ArgumentNullException(nameof(systemOptions), "without an engine loop the package system needs its options (folders, clock)"));
        var runtime = new PackageRuntime(options);
        if (EngineLoop.Current is { } loop)
        {
            var driver = new FrameDriver();
            S.driver = driver;
            loop.FrameProvider.Register(driver);
            Application.Quitting += AbortAll;
            loop.Own(runtime);
        }
        return runtime;
    }

    /// <summary>
    /// Cancels every running operation (the application is quitting): requests end at once, and a download's
    /// part file stays as written, ready to resume at the next start.
    /// </summary>
    public static void AbortAll()
    {
        foreach (var op in S.Running.Concat(S.Starting).ToArray())
        {
            op.AbortInternal("the application is quitting");
        }
    }

    /// <summary>Ends the running system, if any: aborts every operation, unloads every package and forgets all state.</summary>
    public static void Destroy() => PackageRuntime.Running?.Dispose();

    /// <summary>The runtime's end: what <see cref="Destroy"/> does, with the state still reachable.</summary>
    internal static void Shutdown()
    {
        if (EngineLoop.Current is not null)
        {
            Application.Quitting -= AbortAll;
        }
        foreach (var op in S.Running.Concat(S.Starting).ToArray())
        {
            op.AbortInternal("the package system was destroyed");
        }
        foreach (var package in S.Packages.Values)
        {
            package.DestroyNow();
        }
        S.ownHttp?.Dispose();
        if (S.driver is { } driver)
        {
            driver.Stopped = true;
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
        if (S.Packages.ContainsKey(name))
        {
            throw new InvalidOperationException($"package '{name}' already exists");
        }
        var package = new ContentPackage(name);
        S.Packages.Add(name, package);
        return package;
    }

    public static ContentPackage GetPackage(string name) =>
        TryGetPackage(name) ?? throw new KeyNotFoundException($"package '{name}' does not exist");

    public static ContentPackage? TryGetPackage(string name) => S.Packages.GetValueOrDefault(name);

    public static bool ContainsPackage(string name) => S.Packages.ContainsKey(name);

    /// <summary>Forgets a package; it must have been destroyed first (its destroy operation done).</summary>
    public static bool RemovePackage(string name)
    {
        if (!S.Packages.TryGetValue(name, out var package))
        {
            return false;
        }
        if (package.InitializeStatus != OperationStatus.None && !package.IsDestroyed)
        {
            throw new InvalidOperationException($"package '{name}' must be destroyed before it is removed");
        }
        S.Packages.Remove(name);
        if (DefaultPackage == package)
        {
            DefaultPackage = null;
        }
        return true;
    }

    public static bool RemovePackage(ContentPackage package) => RemovePackage(package.Name);

    public static void SetDefaultPackage(ContentPackage package)
    {
        if (!S.Packages.TryGetValue(package.Name, out var known) || known != package)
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
        if (PackageRuntime.Running is null || S.updating)
        {
            return;
        }
        S.updating = true;
        try
        {
            var clock = Options.Clock;
            var begin = clock.GetTimestamp();
            S.Running.AddRange(S.Starting);
            S.Starting.Clear();
            // Stable: operations of equal priority keep their start order from frame to frame.
            foreach (var op in S.Running.OrderByDescending(static o => o.Priority).ToArray())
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
            S.Running.RemoveAll(static op => op.IsDone);
            FlushWarnings();
            RaiseFinished();
        }
        finally
        {
            S.updating = false;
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
            S.Starting.Add(operation);
        }
    }

    internal static void NotifyDone(PackageOperation operation) => S.Finished.Add(operation);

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
        S.Starting.Remove(operation);
        S.Running.Remove(operation);
        if (!S.updating)
        {
            RaiseFinished();
        }
    }

    private static void RaiseFinished()
    {
        while (S.Finished.Count > 0)
        {
            var batch = S.Finished.ToArray();
            S.Finished.Clear();
            foreach (var op in batch)
            {
                try
                {
                    op.RaiseCompleted();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A caller's callback must not stop the other completions of this frame.
                    PackageRuntime.Running?.Options.Log?.Invoke($"package operation callback failed: {e}");
                }
            }
        }
    }

    /// <summary>Queues a warning; it reaches the log on the main thread, with the next scheduler pass.</summary>
    internal static void Warn(string message)
    {
        // Download workers warn too; one finishing after the system ended has nobody left to tell.
        if (PackageRuntime.Running is { } runtime)
        {
            runtime.Get<State>().Warnings.Enqueue(message);
        }
    }

    private static void FlushWarnings()
    {
        while (S.Warnings.TryDequeue(out var message))
        {
            PackageRuntime.Running?.Options.Log?.Invoke(message);
        }
    }

    internal sealed class FrameDriver : R3.IFrameRunnerWorkItem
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

    [RuntimeState(typeof(PackageRuntime))]
    private sealed class State
    {
        /// <summary>Per-frame budget of the scheduler in milliseconds; operations left over run next frame.</summary>
        [StateSetter(SetterAccess.Private)]
        public long TimeSliceMilliseconds = long.MaxValue;

        [StateSetter(SetterAccess.Private)]
        public ContentPackage? DefaultPackage;

        internal readonly Dictionary<string, ContentPackage> Packages = new(StringComparer.Ordinal);
        internal readonly List<PackageOperation> Running = [];
        internal readonly List<PackageOperation> Starting = [];
        internal readonly List<PackageOperation> Finished = [];
        internal readonly System.Collections.Concurrent.ConcurrentQueue<string> Warnings = new();
        internal HttpClient? ownHttp;
        internal bool updating;
        internal FrameDriver? driver;
    }
}
