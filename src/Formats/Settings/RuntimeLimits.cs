using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Formats.Settings;

/// <summary>
/// The bounds the player keeps to: request budgets per CDN root, the slowest download it waits for, how long a
/// network frame may take to arrive, the log's size and the Lua state's memory. Read from "limits.json" in the
/// app's Resources folder when it is there; every key is optional and falls back to the default shown here.
/// </summary>
public sealed record RuntimeLimits
{
    public const string FileName = "limits.json";

    /// <summary>Seconds each CDN root has to answer the version request before the other root is asked.</summary>
    public int VersionRequestSecondsPerRoot { get; init; } = 3;

    /// <summary>Seconds each CDN root has to deliver a manifest (and its signature, and a rollback mark) before the other root is asked.</summary>
    public int ManifestRequestSecondsPerRoot { get; init; } = 30;

    /// <summary>A download whose body arrives slower than this over <see cref="DownloadRateWindowSeconds"/> is abandoned for the other root; 0 turns the check off.</summary>
    public int DownloadMinimumBytesPerSecond { get; init; } = 1024;

    /// <summary>The span over which the download rate is measured.</summary>
    public int DownloadRateWindowSeconds { get; init; } = 10;

    /// <summary>Seconds a TCP or web-socket frame may take as a whole once its first byte has arrived.</summary>
    public int FrameSeconds { get; init; } = 20;

    /// <summary>Size at which player.log is rotated.</summary>
    public long LogMaxBytes { get; init; } = 8L << 20;

    /// <summary>Rotated logs kept beside player.log (player.1.log is the newest).</summary>
    public int LogKeepFiles { get; init; } = 3;

    /// <summary>Memory the Lua state may hold; an allocation past it fails as Lua's "not enough memory"; 0 for no limit.</summary>
    public long LuaMemoryBytes { get; init; } = 1L << 30;

    public static readonly RuntimeLimits Default = new();

    private static readonly (string Key, long Min, long Max, Func<RuntimeLimits, long, RuntimeLimits> Set)[] Keys =
    [
        ("versionRequestSecondsPerRoot", 1, 600, (l, v) => l with { VersionRequestSecondsPerRoot = (int)v }),
        ("manifestRequestSecondsPerRoot", 1, 3600, (l, v) => l with { ManifestRequestSecondsPerRoot = (int)v }),
        ("downloadMinimumBytesPerSecond", 0, 1L << 30, (l, v) => l with { DownloadMinimumBytesPerSecond = (int)v }),
        ("downloadRateWindowSeconds", 1, 3600, (l, v) => l with { DownloadRateWindowSeconds = (int)v }),
        ("frameSeconds", 1, 3600, (l, v) => l with { FrameSeconds = (int)v }),
        ("logMaxBytes", 64 << 10, 1L << 40, (l, v) => l with { LogMaxBytes = v }),
        ("logKeepFiles", 0, 100, (l, v) => l with { LogKeepFiles = (int)v }),
        ("luaMemoryBytes", 0, 1L << 46, (l, v) => l with { LuaMemoryBytes = v }),
    ];

    /// <summary>The limits of the file at <paramref name="path"/>, or the defaults when there is none.</summary>
    public static RuntimeLimits Load(string path)
    {
        if (!File.Exists(path))
        {
            return Default;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildSettingsException($"limits file '{path}' cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Parses the file's text; <paramref name="source"/> names it in error messages.</summary>
    public static RuntimeLimits Parse(string json, string source)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new BuildSettingsException($"limits file '{source}' is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new BuildSettingsException($"limits file '{source}' is not valid JSON: {e.Message}");
        }
        var limits = Default;
        foreach (var (name, node) in root)
        {
            var index = Array.FindIndex(Keys, k => k.Key == name);
            if (index < 0)
            {
                throw new BuildSettingsException($"limits file '{source}': unknown key \"{name}\" (known: {string.Join(", ", Keys.Select(k => k.Key))})");
            }
            var (key, min, max, set) = Keys[index];
            if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number
                || !long.TryParse(value.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) || number < min || number > max)
            {
                throw new BuildSettingsException($"limits file '{source}': \"{key}\" must be a whole number from {min} to {max}, not {node?.ToJsonString() ?? "null"}");
            }
            limits = set(limits, number);
        }
        return limits;
    }
}
