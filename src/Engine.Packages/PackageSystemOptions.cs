namespace Engine.Packages;

/// <summary>Where the package system keeps its files, which clock it reads and how it checks manifests.</summary>
public sealed record PackageSystemOptions
{
    /// <summary>Folder of the copies shipped inside the application; a package's built-in files live in a sub-folder named after it.</summary>
    public string BuiltinRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "packages");

    /// <summary>Folder of the download cache; one sub-folder per package.</summary>
    public string CacheRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "PersistentData", "packages");

    /// <summary>The application's version; a change applies each cache's install-clear mode.</summary>
    public string AppVersion { get; init; } = "";

    /// <summary>Base64 SubjectPublicKeyInfo of the ECDSA P-256 key manifests are signed with; empty skips the signature check.</summary>
    public string ManifestPublicKey { get; init; } = "";

    /// <summary>The real-time clock of time-outs, watchdogs and time slices (never the frame clock: they pace network and disk work).</summary>
    public required TimeProvider Clock { get; init; }

    /// <summary>HTTP client for versions, manifests and downloads; a private one is made when null.</summary>
    public HttpClient? Http { get; init; }

    /// <summary>Opens and seals the game's sealed files for patches made on their content; without it such patches are skipped.</summary>
    public ISealedFileService? SealedFiles { get; init; }

    /// <summary>
    /// A download whose body arrives slower than this, measured over <see cref="DownloadRateWindow"/>, is
    /// abandoned and retried on the other root (a trickle would otherwise hold it for ever); 0 turns it off.
    /// </summary>
    public int DownloadMinimumBytesPerSecond { get; init; } = 1024;

    public TimeSpan DownloadRateWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Receives the system's own warnings (downloads retried, files discarded).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// The engine's folders: built-in copies under the streaming assets, the cache under the persistent data,
    /// the application's version, warnings to the engine log. Time slices and watchdogs read real time, not
    /// the (possibly virtual) frame clock, since they pace network and disk work.
    /// </summary>
    public static PackageSystemOptions FromApplication(string manifestPublicKey = "") => new()
    {
        BuiltinRoot = Path.Combine(Application.StreamingAssetsPath, "packages"),
        CacheRoot = Path.Combine(Application.PersistentDataPath, "packages"),
        AppVersion = Application.Version,
        ManifestPublicKey = manifestPublicKey,
        Log = EngineLog.Warning,
        Clock = (EngineLoop.Current ?? throw new InvalidOperationException("the application's package options need a running engine loop")).RealTime,
    };
}
