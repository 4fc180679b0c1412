using System.Text.Json.Serialization;

namespace DevServer.Version;

/// <summary>
/// What the version server answers one client with. <see cref="Reply"/> is one of "ok", "false", "empty",
/// "error", "settings" (the <see cref="Settings"/> as key::value entries joined by "####") or "raw" (the
/// <see cref="Body"/> as given, for garbage replies). A positive <see cref="DelayMs"/> makes any reply slow.
/// </summary>
public sealed class VersionReply
{
    public const string Ok = "ok";
    public const string False = "false";
    public const string Empty = "empty";
    public const string Error = "error";
    public const string SettingsKind = "settings";
    public const string Raw = "raw";

    [JsonPropertyName("reply")]
    public string Reply { get; set; } = Ok;

    [JsonPropertyName("settings")]
    public Dictionary<string, string>? Settings { get; set; }

    [JsonPropertyName("body")]
    public string? Body { get; set; }

    /// <summary>HTTP status of an "error" reply.</summary>
    [JsonPropertyName("status")]
    public int Status { get; set; } = 500;

    [JsonPropertyName("delayMs")]
    public int DelayMs { get; set; }

    /// <summary>The body text of a non-error reply; the settings keep the order of the file.</summary>
    public string BodyText() => Reply switch
    {
        Ok => "ok",
        False => "false",
        Empty => "",
        SettingsKind => string.Join("####", (Settings ?? []).Select(kv => kv.Key + "::" + kv.Value)),
        Raw => Body ?? "",
        Error => "",
        _ => throw new VersionSettingsException($"unknown reply kind \"{Reply}\" (expected ok, false, empty, error, settings or raw)"),
    };
}
