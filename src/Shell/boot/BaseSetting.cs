using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Logic;

/// <summary>
/// The packaged base_setting.json. Every value is read as text; the two switches are on only for the JSON
/// string "true", so a JSON boolean true leaves them off (the files in the field rely on that).
/// </summary>
public sealed class BaseSetting
{
    /// <summary>Environment variable naming the operator's language service when the file gives none.</summary>
    public const string LanguageUrlVariable = "SHELL_LANGUAGE_URL";

    private readonly string checkApkPath;
    private readonly bool isDebug;
    private readonly long apkVersion;
    private readonly long resVersion;
    private readonly bool checkApk;
    private readonly string downloadApkPath;
    private readonly string urlOfLanguage;
    private readonly string noCheckHttpTime;
    private readonly string cdnPathPkg1;
    private readonly string cdnPathPkg2;
    private readonly string kelvoCdnPathPkg1;
    private readonly string kelvoCdnPathPkg2;
    private readonly int requestTimeout;
    private readonly int stringPoolSize;
    private readonly string? platformFolder;

    public BaseSetting(string content)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(content) as JsonObject ?? throw new BaseSettingException("base_setting.json is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new BaseSettingException("base_setting.json is not valid JSON: " + e.Message);
        }
        urlOfLanguage = "";
        noCheckHttpTime = "";
        checkApkPath = Required(root, "check_apk_path");
        isDebug = IsOn(root, "debug");
        checkApk = IsOn(root, "check_apk");
        downloadApkPath = Required(root, "download_apk_path");
        cdnPathPkg1 = Required(root, "cdn_path_pkg1");
        cdnPathPkg2 = Required(root, "cdn_path_pkg2");
        kelvoCdnPathPkg1 = Required(root, "kelvo_cdn_path_pkg1");
        kelvoCdnPathPkg2 = Required(root, "kelvo_cdn_path_pkg2");
        if (root.ContainsKey("nocheck_time"))
        {
            noCheckHttpTime = Text(root["nocheck_time"]);
        }
        urlOfLanguage = root.ContainsKey("url_of_language") ? Text(root["url_of_language"]) : DefaultUrlOfLanguage;
        requestTimeout = Whole(root, "request_timeout", DefaultRequestTimeout, 1);
        stringPoolSize = Whole(root, "string_pool_size", DefaultStringPoolSize, 0);
        platformFolder = root.ContainsKey("platform_folder") ? Text(root["platform_folder"]) : null;
        apkVersion = 0;
        resVersion = 0;
    }

    /// <summary>Seconds a script-facing request may take before the attempt counts as failed.</summary>
    public const int DefaultRequestTimeout = 15;

    /// <summary>Distinct texts the singleton string pool keeps (the least recently used go first); 0 keeps none.</summary>
    public const int DefaultStringPoolSize = 8192;

    /// <summary>The built-in language-service endpoint: an operator setting, empty when not configured.</summary>
    public static string DefaultUrlOfLanguage => Environment.GetEnvironmentVariable(LanguageUrlVariable) ?? "";

    public string CheckApkPath => checkApkPath;

    public bool IsDebug => isDebug;

    public long ApkVersion => apkVersion;

    public long ResVersion => resVersion;

    public bool CheckApk => checkApk;

    public string DownloadApkPath => downloadApkPath;

    public string UrlOfLanguage => urlOfLanguage;

    public string NoCheckHttpTime => noCheckHttpTime;

    public string CdnPathPkg1 => cdnPathPkg1;

    public string CdnPathPkg2 => cdnPathPkg2;

    public string KelvoCdnPathPkg1 => kelvoCdnPathPkg1;

    public string KelvoCdnPathPkg2 => kelvoCdnPathPkg2;

    /// <summary>Optional "request_timeout": seconds per attempt of a script's request.</summary>
    public int RequestTimeout => requestTimeout;

    /// <summary>Optional "string_pool_size": the singleton string pool's cap.</summary>
    public int StringPoolSize => stringPoolSize;

    /// <summary>The folder under the CDN roots that a desktop app asks for ("platform_folder"); null: the platform's own.</summary>
    public string? PlatformFolder => platformFolder;

    /// <summary>
    /// Only a missing key is an error. A key that is present with null passes and reads as an empty
    /// string, so callers can still receive an empty path.
    /// </summary>
    private static string Required(JsonObject root, string key) =>
        root.ContainsKey(key) ? Text(root[key]) : throw new BaseSettingException($"base_setting.json lacks the required key \"{key}\"");

    /// <summary>An optional whole number (as a number or as its text); a value that is none, or below the minimum, is an error.</summary>
    private static int Whole(JsonObject root, string key, int fallback, int minimum)
    {
        if (!root.ContainsKey(key))
        {
            return fallback;
        }
        var text = Text(root[key]);
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value >= minimum
            ? value
            : throw new BaseSettingException($"base_setting.json: \"{key}\" must be a whole number from {minimum} (got '{text}')");
    }

    private static bool IsOn(JsonObject root, string key)
    {
        if (!root.ContainsKey(key))
        {
            throw new BaseSettingException($"base_setting.json lacks the required key \"{key}\"");
        }
        var node = root[key];
        // The kind is tested before GetValue<string>, which would throw on a number or boolean.
        // The comparison is exact, so "True", "1" and an unquoted true all count as off.
        return node is JsonValue value && value.GetValueKind() == JsonValueKind.String && value.GetValue<string>() == "true";
    }

    /// <summary>
    /// Anything that is neither null nor a string is returned as its JSON text: 30 and "30" both
    /// give 30, and an object comes back serialized instead of being refused.
    /// </summary>
    private static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };
}
