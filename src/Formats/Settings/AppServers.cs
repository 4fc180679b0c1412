namespace Formats.Settings;

/// <summary>The servers an app talks to and its switches, as the player's base settings name them.</summary>
public sealed record AppServers
{
    /// <summary>Base URL of the version server ("check_apk_path").</summary>
    public required string VersionServer { get; init; }

    /// <summary>Whether the start asks the version server ("check_apk").</summary>
    public required bool CheckVersion { get; init; }

    /// <summary>URL of the installable client package ("download_apk_path").</summary>
    public required string DownloadUrl { get; init; }

    /// <summary>Main CDN root, without the platform folder ("cdn_path_pkg1").</summary>
    public required string Cdn { get; init; }

    /// <summary>Fallback CDN root ("cdn_path_pkg2").</summary>
    public required string CdnFallback { get; init; }

    /// <summary>Main and fallback roots of the flavour build ("kelvo_cdn_path_pkg1/2"); the plain roots when not given.</summary>
    public string? KelvoCdn { get; init; }

    public string? KelvoCdnFallback { get; init; }

    /// <summary>The debug switch ("debug"): development overrides are honoured only with it on.</summary>
    public required bool Debug { get; init; }

    public string NoCheckTime { get; init; } = "";

    /// <summary>Language-service endpoint ("url_of_language"); the shell's default when not given.</summary>
    public string? LanguageUrl { get; init; }

    /// <summary>Seconds per attempt of a script's request ("request_timeout"); the shell's default when not given.</summary>
    public int? RequestTimeout { get; init; }

    /// <summary>The cap of the scripts' singleton string pool ("string_pool_size"); the shell's default when not given.</summary>
    public int? StringPoolSize { get; init; }

    /// <summary>The folder under a CDN root that a desktop app asks for; by default the platform's own ("pc", "mac").</summary>
    public string? PlatformFolder { get; init; }
}
