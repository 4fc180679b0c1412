namespace Engine;

/// <summary>What the engine is told at start: emulated platform and network, folders and identity.</summary>
public sealed record EngineOptions
{
    /// <summary>Platform the game sees; null is the real desktop.</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>Reachability the game sees; null asks the machine.</summary>
    public NetworkReachability? Network { get; init; }

    /// <summary>The application's own folder (Resources and StreamingAssets live under it).</summary>
    public string AppPath { get; init; } = AppContext.BaseDirectory;

    /// <summary>Writable data folder; null is the user's local data folder + identifier.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Read-only packaged folder; null is AppPath/StreamingAssets.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>Packaged text resources; null is AppPath/Resources.</summary>
    public string? ResourcesPath { get; init; }

    public string Identifier { get; init; } = "com.example.player";

    public string Version { get; init; } = "1.0.0";

    public string ProductName { get; init; } = "Player";

    /// <summary>Wall-clock time the engine clock counts from (the time provider's UTC); null is <see cref="RealTime"/>'s now.</summary>
    public DateTimeOffset? StartUtc { get; init; }

    /// <summary>
    /// The machine's clock, for what paces real work rather than frames: network and disk time-outs, stall
    /// watchdogs, log stamps. A loop needs one: the composition root hands in the system's, a test fixture
    /// the system's or a fake one.
    /// </summary>
    public TimeProvider? RealTime { get; init; }

    /// <summary>The one random source of the engine and the shell, so a test can seed it; a loop needs one.</summary>
    public Random? Random { get; init; }

    /// <summary>A frame rate the host pins (the player's --fps): the game's own requests for another one are ignored.</summary>
    public int? FrameRate { get; init; }

    /// <summary>Writes the engine log to "player.log" in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>Size at which "player.log" is rotated.</summary>
    public long LogMaxBytes { get; init; } = 8L << 20;

    /// <summary>Rotated logs kept ("player.1.log" the newest).</summary>
    public int LogKeepFiles { get; init; } = 3;
}
