using System.CommandLine;
using System.CommandLine.Parsing;
using Formats.Settings;
using Game.Logic;

namespace Player;

/// <summary>The development overrides of the shipped player: honoured only when the app's debug switch is on (<see cref="DevOverrides"/>).</summary>
public static class OverrideOptions
{
    public static readonly Option<string?> CdnOption = new("--cdn")
    {
        Description = "URL[,FALLBACK]: CDN roots to update from instead of the app's (debug builds only); the player reads URL/<platform>/<package>/.",
    };

    public static readonly Option<string?> VersionServerOption = new("--version-server")
    {
        Description = "Base URL of a version server to ask instead of the app's (debug builds only).",
    };

    public static readonly Option<string?> SettingsOption = new("--settings")
    {
        Description = "A base settings file (base_setting.json) to use instead of the app's (debug builds only).",
    };

    static OverrideOptions()
    {
        // Refused here, a mistyped URL is one line before anything starts instead of a failed update on the loading page.
        CdnOption.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && SplitCdn(text) is null)
            {
                r.AddError($"--cdn wants an http:// or https:// URL, not '{text}' (a fallback root goes after a comma: URL,FALLBACK)");
            }
        });
        VersionServerOption.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && !AppFile.IsHttpUrl(text))
            {
                r.AddError($"--version-server wants an http:// or https:// URL, not '{text}'");
            }
        });
        SettingsOption.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } file && !File.Exists(file))
            {
                r.AddError($"--settings: the file '{file}' does not exist");
            }
        });
    }

    public static IEnumerable<Option> All => [CdnOption, VersionServerOption, SettingsOption];

    public static DevOverrides? Bind(ParseResult result)
    {
        var cdn = result.GetValue(CdnOption) is { } text ? SplitCdn(text) : null;
        var overrides = new DevOverrides
        {
            Cdn = cdn?.Main,
            CdnFallback = cdn?.Fallback,
            VersionServer = result.GetValue(VersionServerOption)?.TrimEnd('/'),
            SettingsFile = result.GetValue(SettingsOption),
        };
        return overrides.Any ? overrides : null;
    }

    /// <summary>The main root and the fallback (the main one again when none is given) without trailing slashes; null when either is not an http(s) URL.</summary>
    public static (string Main, string Fallback)? SplitCdn(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length is < 1 or > 2 || parts.Any(p => !AppFile.IsHttpUrl(p)))
        {
            return null;
        }
        return (parts[0].TrimEnd('/'), parts[^1].TrimEnd('/'));
    }
}
