/*
 * Turns a game's app.json into a checked record and derives from it the values the player needs.
 * Load reads the file, hands its text to Parse and then adds the folder; Parse also works alone on
 * text. Parse takes the identity, servers and branding objects through AppFileFields readers,
 * which throw AppFileException at the first bad field, so no partly filled record is returned.
 * After that the record answers from its own properties: titles fall back to the display name, and
 * ToBaseSettingJson writes the servers out under the player's keys.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Formats.Settings;

/// <summary>
/// A game's app file ("app.json" in its content folder, shipped in the app's Resources folder): the identity,
/// servers, branding and built-in packages that make the player this game's. Read once at start and checked
/// field by field; image paths are relative to the file's own folder.
/// </summary>
public sealed record AppFile
{
    public const string FileName = "app.json";

    public required AppIdentity Identity { get; init; }

    public required AppServers Servers { get; init; }

    /// <summary>
    /// Stays non-null when the file has no branding object, so the title properties read through it
    /// without a check.
    /// </summary>
    public AppBranding Branding { get; init; } = new();

    /// <summary>Packages shipped inside the app (copied from the packer's tree at publish); the first package among them ships its version file too.</summary>
    public IReadOnlyList<string> Builtin { get; init; } = [];

    /// <summary>The folder the file was read from, against which image paths resolve; empty for parsed text.</summary>
    public string Folder { get; init; } = "";

    /// <summary>
    /// Input/output and access failures are rethrown as AppFileException, the type Parse uses for
    /// bad content, with the path in the message.
    /// </summary>
    public static AppFile Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppFileException($"app file '{path}' cannot be read: {e.Message}");
        }
        // Taking the full path first makes Folder absolute, so a bare "app.json" still yields its
        // real directory instead of an empty string.
        return Parse(text, path) with { Folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "" };
    }

    /// <summary>Parses the file's text; <paramref name="source"/> names it in error messages.</summary>
    public static AppFile Parse(string json, string source)
    {
        JsonObject root;
        try
        {
            // Comments and trailing commas are accepted. A list, a bare value or the literal null
            // fails the cast, and the exception thrown for it passes the catch below, which takes
            // only JsonException.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new AppFileException($"app file '{source}' is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new AppFileException($"app file '{source}' is not valid JSON: {e.Message}");
        }
        var top = new AppFileFields(root, "", source);
        // With required set, the reader throws instead of returning null; the null-forgiving marks
        // here and on the required strings below rest on that.
        var identity = top.Object("identity", required: true)!;
        var servers = top.Object("servers", required: true)!;
        var branding = top.Object("branding", required: false);
        // Each read also records the field's name in its reader, so a new field must be read here
        // or files that carry it are refused by RejectUnknown. A misspelt required field is
        // reported as missing, since these reads run before the unknown names are looked for.
        var file = new AppFile
        {
            Identity = new AppIdentity
            {
                GameName = identity.String("gameName")!,
                DisplayName = identity.String("displayName")!,
                PackageId = identity.String("packageId")!,
                Version = identity.String("version")!,
                BuildNumber = identity.Int("buildNumber"),
                VersionNumber = identity.Int("versionNumber"),
                Channel = identity.String("channel")!,
                SubChannel = identity.String("subChannel")!,
                DevChannel = identity.String("devChannel")!,
                Locale = identity.String("locale")!,
                Platform = identity.String("platform", required: false) ?? "android",
                CreateTime = identity.String("createTime", required: false) ?? "",
            },
            Servers = new AppServers
            {
                VersionServer = servers.String("versionServer")!,
                CheckVersion = servers.Bool("checkVersion"),
                DownloadUrl = servers.String("downloadUrl")!,
                Cdn = servers.String("cdn")!,
                CdnFallback = servers.String("cdnFallback")!,
                KelvoCdn = servers.String("kelvoCdn", required: false),
                KelvoCdnFallback = servers.String("kelvoCdnFallback", required: false),
                Debug = servers.Bool("debug"),
                NoCheckTime = servers.String("noCheckTime", required: false) ?? "",
                LanguageUrl = servers.String("languageUrl", required: false),
                PlatformFolder = servers.String("platformFolder", required: false),
                RequestTimeout = servers.OptionalInt("requestTimeout", required: false, min: 1),
                StringPoolSize = servers.OptionalInt("stringPoolSize", required: false, min: 0),
            },
            Branding = branding is null ? new AppBranding() : new AppBranding
            {
                WindowTitle = branding.String("windowTitle", required: false),
                Icon = branding.Path("icon"),
                LoadingTitle = branding.String("loadingTitle", required: false),
                TitleColor = branding.Color("titleColor"),
                BackgroundColor = branding.Color("backgroundColor"),
                GlowColor = branding.Color("glowColor"),
                Background = branding.Path("background"),
                AgeNotice = branding.String("ageNotice", required: false),
            },
            Builtin = top.Strings("builtin"),
        };
        // Has to follow the reads above, because a name not yet read counts as unknown. A reader
        // knows only its own object, so each one is asked separately.
        top.RejectUnknown();
        identity.RejectUnknown();
        servers.RejectUnknown();
        branding?.RejectUnknown();
        // The field name travels with its value so that the message can say, for example,
        // "servers.cdn".
        foreach (var (field, url) in new[] { ("versionServer", file.Servers.VersionServer), ("cdn", file.Servers.Cdn), ("cdnFallback", file.Servers.CdnFallback) })
        {
            if (!IsHttpUrl(url))
            {
                throw new AppFileException($"app file '{source}': \"servers.{field}\" must be an http:// or https:// URL");
            }
        }
        return file;
    }

    /// <summary>
    /// Relative text fails TryCreate, and an absolute URI with another scheme, such as ftp, fails
    /// the comparison. Uri holds the scheme in lower case, so "HTTPS" passes too.
    /// </summary>
    public static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Only a missing title falls back to the display name; an empty string in the file is kept as
    /// the title.
    /// </summary>
    public string WindowTitle => Branding.WindowTitle ?? Identity.DisplayName;

    public string LoadingTitle => Branding.LoadingTitle ?? Identity.DisplayName;

    /// <summary>A branding image's full path, or null when the field is not given.</summary>
    public string? ImagePath(string? relative) => relative is null ? null : System.IO.Path.Combine(Folder, relative);

    /// <summary>The player's base settings (base_setting.json) for these servers; switches are the strings "true" and "false".</summary>
    public string ToBaseSettingJson()
    {
        var s = Servers;
        // Roots lose their trailing slashes, so "root/" and "root" are written alike, while the
        // download URL is kept as given. Each kelvo root falls back to its plain counterpart, main
        // to main and fallback to fallback, before the trimming.
        var root = new JsonObject
        {
            ["check_apk_path"] = s.VersionServer.TrimEnd('/'),
            ["debug"] = s.Debug ? "true" : "false",
            ["check_apk"] = s.CheckVersion ? "true" : "false",
            ["download_apk_path"] = s.DownloadUrl,
            ["cdn_path_pkg1"] = s.Cdn.TrimEnd('/'),
            ["cdn_path_pkg2"] = s.CdnFallback.TrimEnd('/'),
            ["kelvo_cdn_path_pkg1"] = (s.KelvoCdn ?? s.Cdn).TrimEnd('/'),
            ["kelvo_cdn_path_pkg2"] = (s.KelvoCdnFallback ?? s.CdnFallback).TrimEnd('/'),
            ["nocheck_time"] = s.NoCheckTime,
        };
        // From here on an unset value leaves its key out altogether rather than writing null. The
        // two integers are written as JSON numbers, unlike the string switches above.
        if (s.LanguageUrl is { } language)
        {
            root["url_of_language"] = language;
        }
        if (s.RequestTimeout is { } timeout)
        {
            root["request_timeout"] = timeout;
        }
        if (s.StringPoolSize is { } pool)
        {
            root["string_pool_size"] = pool;
        }
        if (s.PlatformFolder is { } folder)
        {
            root["platform_folder"] = folder;
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
