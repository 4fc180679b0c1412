using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvi;

/// <summary>
/// The desktop SDK's answers, from "sdk_desktop.json" in the data folder when present. Each call's answer is
/// one reply or a list played in order (the last repeating). Extended functions are keyed by their code as
/// text; "*" answers the codes not listed.
/// </summary>
public sealed class DesktopSdkSettings
{
    public const string FileName = "sdk_desktop.json";

    /// <summary>The longest wait for an answer: a minute of frames at 60 a second.</summary>
    public const int MaxDelayFrames = 3600;

    /// <summary>Init succeeds; its Msg is the sub-channel message ("1": keep the build's sub-channel).</summary>
    [JsonPropertyName("init")]
    public DesktopSdkReplies Init { get; set; } = new DesktopSdkReply { Msg = "1" };

    [JsonPropertyName("login")]
    public DesktopSdkReplies Login { get; set; } = new DesktopSdkReply();

    [JsonPropertyName("logout")]
    public DesktopSdkReplies Logout { get; set; } = new DesktopSdkReply();

    [JsonPropertyName("switchAccount")]
    public DesktopSdkReplies SwitchAccount { get; set; } = new DesktopSdkReply();

    [JsonPropertyName("pay")]
    public DesktopSdkReplies Pay { get; set; } = new DesktopSdkReply { Msg = "ok" };

    [JsonPropertyName("extended")]
    public Dictionary<string, DesktopSdkReplies> Extended { get; set; } = [];

    /// <summary>Answers of the support query by code; codes not listed answer "1" when "extended" lists them, else "0".</summary>
    [JsonPropertyName("support")]
    public Dictionary<string, string> Support { get; set; } = [];

    /// <summary>Frames between a call and its answer (at least 1: a real SDK never answers inside the call; at most <see cref="MaxDelayFrames"/>).</summary>
    [JsonPropertyName("delayFrames")]
    public int DelayFrames { get; set; } = 1;

    public static DesktopSdkSettings Parse(string json, string source)
    {
        DesktopSdkSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize<DesktopSdkSettings>(json) ?? throw new TorviMessageException($"desktop SDK settings '{source}' are empty");
        }
        catch (JsonException e)
        {
            // Messages of our own carry no position; the path says which call's reply is wrong.
            var at = e.Path is { Length: > 1 } path && !e.Message.Contains(" Path: ", StringComparison.Ordinal) ? $" (at {path})" : "";
            throw new TorviMessageException($"desktop SDK settings '{source}' are not valid: {e.Message}{at}");
        }
        if (settings.DelayFrames is < 1 or > MaxDelayFrames)
        {
            throw new TorviMessageException($"desktop SDK settings '{source}' are not valid: \"delayFrames\" must be a whole number of frames from 1 to {MaxDelayFrames}, not {settings.DelayFrames} (at $.delayFrames)");
        }
        return settings;
    }
}
