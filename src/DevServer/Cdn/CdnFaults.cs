using System.Globalization;

namespace DevServer.Cdn;

/// <summary>
/// Faults one CDN root injects, replaced as a whole at run time. Written as text for the command line and
/// the control endpoint: "down", "latency=MS", "bandwidth=BYTES_PER_S", "drop-after=BYTES", "stall-after=BYTES",
/// "404=a,b", "500=a,b", "truncate=a,b", "corrupt=a,b", separated by ";" ("none" clears).
/// </summary>
public sealed record CdnFaults
{
    public static readonly CdnFaults None = new();

    /// <summary>Every request has its connection dropped before a response.</summary>
    public bool Down { get; init; }

    public int LatencyMilliseconds { get; init; }

    /// <summary>Bytes per second of each response body; 0 for no limit.</summary>
    public long BandwidthBytesPerSecond { get; init; }

    /// <summary>Drop the connection after this many body bytes of each response; 0 for never.</summary>
    public long DropAfterBytes { get; init; }

    /// <summary>Stop sending (but keep the connection open) after this many body bytes of each response; 0 for never.</summary>
    public long StallAfterBytes { get; init; }

    public IReadOnlySet<string> NotFound { get; init; } = new HashSet<string>();

    public IReadOnlySet<string> ServerError { get; init; } = new HashSet<string>();

    /// <summary>Files served short: half their bytes, with a matching length header.</summary>
    public IReadOnlySet<string> Truncated { get; init; } = new HashSet<string>();

    /// <summary>Files served at full length with one byte in the middle flipped.</summary>
    public IReadOnlySet<string> Corrupted { get; init; } = new HashSet<string>();

    public static bool Matches(IReadOnlySet<string> set, string relativePath) =>
        set.Contains(relativePath) || set.Contains(Path.GetFileName(relativePath)) || set.Contains("*");

    public static CdnFaults Parse(string text)
    {
        var faults = None;
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = raw.IndexOf('=');
            var key = (eq < 0 ? raw : raw[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
            HashSet<string> Files() => value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
            long Number()
            {
                return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                    ? n
                    : throw new FormatException($"fault '{key}' needs a whole number, not '{value}'");
            }
            faults = key switch
            {
                "none" => None,
                "down" => faults with { Down = true },
                "up" => faults with { Down = false },
                "latency" => faults with { LatencyMilliseconds = (int)Math.Min(Number(), 600_000) },
                "bandwidth" => faults with { BandwidthBytesPerSecond = Number() },
                "drop-after" => faults with { DropAfterBytes = Number() },
                "stall-after" => faults with { StallAfterBytes = Number() },
                "404" => faults with { NotFound = Files() },
                "500" => faults with { ServerError = Files() },
                "truncate" => faults with { Truncated = Files() },
                "corrupt" => faults with { Corrupted = Files() },
                _ => throw new FormatException($"unknown fault '{key}' (down, latency, bandwidth, drop-after, stall-after, 404, 500, truncate, corrupt, none)"),
            };
        }
        return faults;
    }

    public override string ToString()
    {
        var parts = new List<string>();
        if (Down)
        {
            parts.Add("down");
        }
        if (LatencyMilliseconds > 0)
        {
            parts.Add($"latency={LatencyMilliseconds}");
        }
        if (BandwidthBytesPerSecond > 0)
        {
            parts.Add($"bandwidth={BandwidthBytesPerSecond}");
        }
        if (DropAfterBytes > 0)
        {
            parts.Add($"drop-after={DropAfterBytes}");
        }
        if (StallAfterBytes > 0)
        {
            parts.Add($"stall-after={StallAfterBytes}");
        }
        void Files(string key, IReadOnlySet<string> set)
        {
            if (set.Count > 0)
            {
                parts.Add($"{key}={string.Join(',', set.Order(StringComparer.Ordinal))}");
            }
        }
        Files("404", NotFound);
        Files("500", ServerError);
        Files("truncate", Truncated);
        Files("corrupt", Corrupted);
        return parts.Count == 0 ? "none" : string.Join(';', parts);
    }
}
