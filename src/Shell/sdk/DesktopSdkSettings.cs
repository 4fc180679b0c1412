using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvi;

/// <summary>
/// The desktop SDK's answers, from "sdk_desktop.json" in the data folder when present. Extended functions
/// are keyed by their code as text; "*" answers the codes not listed.
/// </summary>
public sealed class DesktopSdkSettings
{
    public const string FileName = "sdk_desktop.json";

    /// <summary>Init succeeds; its Msg is the sub-channel message ("1": keep the build's sub-channel).</summary>
    [JsonPropertyName("init")]
    public DesktopSdkReply Init { get; set; } = new() { Msg = "1" };

    [JsonPropertyName("login")]
    public DesktopSdkReply Login { get; set; } = new();

    [JsonPropertyName("logout")]
    public DesktopSdkReply Logout { get; set; } = new();

    [JsonPropertyName("switchAccount")]
    public DesktopSdkReply SwitchAccount { get; set; } = new();

    [JsonPropertyName("pay")]
    public DesktopSdkReply Pay { get; set; } = new() { Msg = "ok" };

    [JsonPropertyName("extended")]
    public Dictionary<string, DesktopSdkReply> Extended { get; set; } = [];

    /// <summary>Answers of the support query by code; codes not listed answer "1" when "extended" lists them, else "0".</summary>
    [JsonPropertyName("support")]
    public Dictionary<string, string> Support { get; set; } = [];

    /// <summary>Frames between a call and its answer (at least 1: a real SDK never answers inside the call).</summary>
    [JsonPropertyName("delayFrames")]
    public int DelayFrames { get; set; } = 1;

    public static DesktopSdkSettings Parse(string json, string source)
    {
        try
        {
            return JsonSerializer.Deserialize<DesktopSdkSettings>(json) ?? throw new TorviMessageException($"desktop SDK settings '{source}' are empty");
        }
        catch (JsonException e)
        {
            throw new TorviMessageException($"desktop SDK settings '{source}' are not valid: {e.Message}");
        }
    }
}
