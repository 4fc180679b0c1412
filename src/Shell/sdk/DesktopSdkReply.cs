using System.Text.Json.Serialization;

namespace Torvi;

/// <summary>
/// How the desktop SDK answers one call: the message's Code, Msg, Result and Data, or a <see cref="Raw"/>
/// text sent as it is (to play a broken SDK). A null Msg on login means "generate an account".
/// </summary>
public sealed class DesktopSdkReply
{
    [JsonPropertyName("code")]
    public int Code { get; set; } = TorviRtnCode.initSucc;

    [JsonPropertyName("msg")]
    public string? Msg { get; set; }

    [JsonPropertyName("result")]
    public bool Result { get; set; } = true;

    [JsonPropertyName("data")]
    public string? Data { get; set; }

    [JsonPropertyName("raw")]
    public string? Raw { get; set; }

    /// <summary>When false the SDK never answers this call.</summary>
    [JsonPropertyName("answer")]
    public bool Answer { get; set; } = true;
}
