using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Formats.Settings;

/// <summary>
/// The secrets and per-build values shared by the packer and the player: the script key, the request-sign
/// salt, the bundle filler length, the bundle stream key, the crash-report application id and the public
/// key that manifests are verified with. They come from one settings file in the app's Resources folder
/// ("build_settings.json", written by the packer's keys command) and each may be overridden by an
/// environment variable. Values are never logged: <see cref="ToString"/> names the keys only.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build_settings.json";

    public const string ScriptKeyName = "scriptKey";
    public const string SignSaltName = "signSalt";
    public const string BundleOffsetName = "bundleOffset";
    public const string StreamKeyName = "streamKey";
    public const string CrashReportAppIdName = "crashReportAppId";
    public const string ManifestPublicKeyName = "manifestPublicKey";

    /// <summary>Environment variables that override the file, by key.</summary>
    public static readonly IReadOnlyDictionary<string, string> EnvironmentNames = new Dictionary<string, string>
    {
        [ScriptKeyName] = "SHELL_SCRIPT_KEY",
        [SignSaltName] = "SHELL_SIGN_SALT",
        [BundleOffsetName] = "SHELL_BUNDLE_OFFSET",
        [StreamKeyName] = "SHELL_STREAM_KEY",
        [CrashReportAppIdName] = "SHELL_CRASH_REPORT_APP_ID",
        [ManifestPublicKeyName] = "SHELL_MANIFEST_PUBLIC_KEY",
    };

    public BuildSettings(string scriptKey, string signSalt, uint bundleOffset, byte streamKey, string crashReportAppId, string manifestPublicKey)
    {
        ScriptKey = scriptKey;
        SignSalt = signSalt;
        BundleOffset = bundleOffset;
        StreamKey = streamKey;
        CrashReportAppId = crashReportAppId;
        ManifestPublicKey = manifestPublicKey;
        Validate();
    }

    /// <summary>XXTEA key of code files and script tables: 16 ASCII characters.</summary>
    public string ScriptKey { get; }

    /// <summary>Salt of the HTTP request signature: 32 lowercase hexadecimal characters.</summary>
    public string SignSalt { get; }

    /// <summary>Filler bytes in front of every offset-scheme art bundle.</summary>
    public uint BundleOffset { get; }

    /// <summary>One-byte XOR key of stream-scheme bundles.</summary>
    public byte StreamKey { get; }

    /// <summary>Application id of the crash-report service.</summary>
    public string CrashReportAppId { get; }

    /// <summary>Base64 SubjectPublicKeyInfo of the ECDSA P-256 manifest signing key; empty when manifests are not verified.</summary>
    public string ManifestPublicKey { get; }

    public bool VerifiesManifests => ManifestPublicKey.Length > 0;

    /// <summary>Reads the settings file, then applies environment overrides.</summary>
    public static BuildSettings Load(string path, IDictionary? environment = null)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            throw new BuildSettingsException($"build settings file '{path}' cannot be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new BuildSettingsException($"build settings file '{path}' cannot be read: {e.Message}");
        }
        return Parse(json, path, environment ?? Environment.GetEnvironmentVariables());
    }

    /// <summary>Parses settings text; <paramref name="source"/> names the file in error messages.</summary>
    public static BuildSettings Parse(string json, string source, IDictionary? environment = null)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json) as JsonObject ?? throw new BuildSettingsException($"build settings '{source}' is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new BuildSettingsException($"build settings '{source}' is not valid JSON: {e.Message}");
        }
        environment ??= new Hashtable();

        string Read(string key, bool required)
        {
            if (environment[EnvironmentNames[key]] is string overridden && overridden.Length > 0)
            {
                return overridden;
            }
            var node = root[key];
            if (node is null)
            {
                return required ? throw new BuildSettingsException($"build settings '{source}' lacks the key \"{key}\"") : "";
            }
            try
            {
                return node.GetValueKind() switch
                {
                    JsonValueKind.String => node.GetValue<string>(),
                    JsonValueKind.Number => node.ToJsonString(),
                    _ => throw new BuildSettingsException($"build settings '{source}': \"{key}\" must be a string or a number"),
                };
            }
            catch (InvalidOperationException)
            {
                throw new BuildSettingsException($"build settings '{source}': \"{key}\" must be a string or a number");
            }
        }

        var offsetText = Read(BundleOffsetName, true);
        if (!uint.TryParse(offsetText, NumberStyles.None, CultureInfo.InvariantCulture, out var offset))
        {
            throw new BuildSettingsException($"build settings '{source}': \"{BundleOffsetName}\" must be a whole number from 0 to {uint.MaxValue}");
        }
        var streamText = Read(StreamKeyName, true);
        if (!byte.TryParse(streamText, NumberStyles.None, CultureInfo.InvariantCulture, out var streamKey))
        {
            throw new BuildSettingsException($"build settings '{source}': \"{StreamKeyName}\" must be a whole number from 0 to 255");
        }
        try
        {
            return new BuildSettings(Read(ScriptKeyName, true), Read(SignSaltName, true), offset, streamKey,
                Read(CrashReportAppIdName, true), Read(ManifestPublicKeyName, false));
        }
        catch (BuildSettingsException e)
        {
            throw new BuildSettingsException($"build settings '{source}': {e.Message}");
        }
    }

    /// <summary>The settings as the file stores them (for the packer's keys command).</summary>
    public string ToJson()
    {
        var root = new JsonObject
        {
            [ScriptKeyName] = ScriptKey,
            [SignSaltName] = SignSalt,
            [BundleOffsetName] = BundleOffset,
            [StreamKeyName] = StreamKey,
            [CrashReportAppIdName] = CrashReportAppId,
            [ManifestPublicKeyName] = ManifestPublicKey,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Validate()
    {
        if (ScriptKey.Length != 16 || ScriptKey.Any(c => c < 0x20 || c > 0x7e))
        {
            throw new BuildSettingsException($"\"{ScriptKeyName}\" must be 16 printable ASCII characters");
        }
        if (SignSalt.Length != 32 || SignSalt.Any(c => !(c is >= '0' and <= '9' or >= 'a' and <= 'f')))
        {
            throw new BuildSettingsException($"\"{SignSaltName}\" must be 32 lowercase hexadecimal characters");
        }
        if (CrashReportAppId.Length == 0)
        {
            throw new BuildSettingsException($"\"{CrashReportAppIdName}\" must not be empty");
        }
        if (ManifestPublicKey.Length > 0)
        {
            byte[] spki;
            try
            {
                spki = Convert.FromBase64String(ManifestPublicKey);
            }
            catch (FormatException)
            {
                throw new BuildSettingsException($"\"{ManifestPublicKeyName}\" must be base64");
            }
            // A key that does not import would only fail later, at the first manifest; say so here.
            try
            {
                using var key = System.Security.Cryptography.ECDsa.Create();
                key.ImportSubjectPublicKeyInfo(spki, out var read);
                if (read != spki.Length || key.KeySize != 256)
                {
                    throw new BuildSettingsException($"\"{ManifestPublicKeyName}\" must be an ECDSA P-256 public key");
                }
            }
            catch (System.Security.Cryptography.CryptographicException)
            {
                throw new BuildSettingsException($"\"{ManifestPublicKeyName}\" must be an ECDSA P-256 public key (SubjectPublicKeyInfo)");
            }
        }
    }

    public override string ToString() =>
        $"BuildSettings({ScriptKeyName}, {SignSaltName}, {BundleOffsetName}, {StreamKeyName}, {CrashReportAppIdName}, {ManifestPublicKeyName}: {(VerifiesManifests ? "set" : "empty")})";
}
