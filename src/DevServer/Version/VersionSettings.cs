using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevServer.Version;

/// <summary>
/// The version server's answers per game name and channel. Keys of <see cref="Clients"/> are
/// "gameName/channel"; either part may be "*". The most specific match wins: game and channel, then the
/// game with any channel, then the channel in any game, then <see cref="Default"/>.
/// </summary>
public sealed class VersionSettings
{
    [JsonPropertyName("default")]
    public VersionReply Default { get; set; } = new();

    [JsonPropertyName("clients")]
    public Dictionary<string, VersionReply> Clients { get; set; } = [];

    public VersionReply Find(string? gameName, string? channel)
    {
        foreach (var key in new[] { $"{gameName}/{channel}", $"{gameName}/*", $"*/{channel}" })
        {
            if (Clients.TryGetValue(key, out var reply))
            {
                return reply;
            }
        }
        return Default;
    }

    public static VersionSettings Parse(string json, string source)
    {
        VersionSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<VersionSettings>(json);
        }
        catch (JsonException e)
        {
            throw new VersionSettingsException($"version settings '{source}' is not valid: {e.Message}");
        }
        if (settings is null)
        {
            throw new VersionSettingsException($"version settings '{source}' is empty");
        }
        foreach (var (key, reply) in settings.Clients.Append(new("default", settings.Default)))
        {
            try
            {
                reply.BodyText();
            }
            catch (VersionSettingsException e)
            {
                throw new VersionSettingsException($"version settings '{source}', \"{key}\": {e.Message}");
            }
        }
        return settings;
    }

    public static VersionSettings Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (IOException e)
        {
            throw new VersionSettingsException($"version settings '{path}' cannot be read: {e.Message}");
        }
    }
}
