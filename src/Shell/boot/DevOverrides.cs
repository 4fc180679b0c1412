using System.Text.Json.Nodes;
using Engine;

namespace Game.Logic;

/// <summary>
/// Development overrides of the packaged base settings, given on the player's command line: another CDN (main
/// and fallback), another version server, or a whole other settings file. Honoured only when the packaged
/// settings have the debug switch on; a release build logs them as ignored. Signed manifests still decide
/// what runs, so an override can point at other servers but not at unsigned content.
/// </summary>
public sealed partial class DevOverrides
{
    public string? Cdn { get; init; }

    public string? CdnFallback { get; init; }

    public string? VersionServer { get; init; }

    /// <summary>A base settings file used instead of the packaged one.</summary>
    public string? SettingsFile { get; init; }

    public bool Any => Cdn is not null || VersionServer is not null || SettingsFile is not null;

    /// <summary>The base settings text with the overrides applied, or <paramref name="packaged"/> itself in a release build.</summary>
    public string Apply(string packaged, bool packagedDebug)
    {
        if (!packagedDebug)
        {
            EngineLog.Warning("development overrides (--cdn, --version-server, --settings) ignored: this is a release build (the app's debug switch is off)");
            return packaged;
        }
        var text = packaged;
        if (SettingsFile is { } file)
        {
            try
            {
                text = File.ReadAllText(file);
                EngineLog.Info($"development override: base settings from '{file}'");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"development override: the settings file '{file}' cannot be read ({e.Message}); the packaged settings stay");
            }
        }
        if (Cdn is null && VersionServer is null)
        {
            return text;
        }
        if (JsonNode.Parse(text) is not JsonObject json)
        {
            return text;
        }
        if (Cdn is { } main)
        {
            var fallback = CdnFallback ?? main;
            json["cdn_path_pkg1"] = main;
            json["cdn_path_pkg2"] = fallback;
            json["kelvo_cdn_path_pkg1"] = main;
            json["kelvo_cdn_path_pkg2"] = fallback;
            EngineLog.Info($"development override: CDN {main}, fallback {fallback}");
        }
        if (VersionServer is { } server)
        {
            json["check_apk_path"] = server;
            json["check_apk"] = "true";
            EngineLog.Info($"development override: version server {server}");
        }
        return json.ToJsonString();
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        /// <summary>The overrides of this run; null when none were given.</summary>
        public DevOverrides? Current;
    }
}
