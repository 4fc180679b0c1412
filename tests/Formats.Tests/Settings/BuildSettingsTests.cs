/*
 * Exercises the parsing, validation and output of the build settings. Most tests start from the
 * JSON object that Valid builds, alter one part where needed, and pass its text to
 * BuildSettings.Parse together with a source name that errors must repeat. Failures are expected
 * as BuildSettingsException, with a message that names the key or the problem but does not reveal
 * the rejected text. Environment overrides are passed in as a Hashtable, so the tests do not have
 * to change the process's own variables.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Formats.Settings;

namespace Formats.Tests.Settings;

public class BuildSettingsTests
{
    private const string ScriptKey = "Abcdefgh12345678";
    private const string Salt = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A new P-256 key is made for each run and shared by the tests through this field, so
    /// comparisons must use the field and not a fixed text.
    /// </summary>
    private static readonly string PublicKey = Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfo());

    /// <summary>
    /// Builds a new object on each call, so a test may remove or replace keys without affecting the
    /// others.
    /// </summary>
    private static JsonObject Valid() => new()
    {
        ["scriptKey"] = ScriptKey,
        ["signSalt"] = Salt,
        ["bundleOffset"] = 128,
        ["streamKey"] = 77,
        ["crashReportAppId"] = "crash-app",
        ["manifestPublicKey"] = PublicKey,
    };

    [Fact]
    public void Reads_every_value_and_writes_the_same_file_back()
    {
        var settings = BuildSettings.Parse(Valid().ToJsonString(), "test");

        Assert.Equal((ScriptKey, Salt, 128u, (byte)77, "crash-app", PublicKey),
            (settings.ScriptKey, settings.SignSalt, settings.BundleOffset, settings.StreamKey, settings.CrashReportAppId, settings.ManifestPublicKey));
        Assert.True(settings.VerifiesManifests);
        // Compares the text before and after a second parse, which shows that writing loses
        // nothing that ToJson can express.
        Assert.Equal(settings.ToJson(), BuildSettings.Parse(settings.ToJson(), "again").ToJson());
    }

    [Fact]
    public void Environment_variables_override_the_file()
    {
        // The empty public key variable must not override: the assertion below expects the file's
        // key to survive, while the other two values are replaced.
        var environment = new Hashtable { ["SHELL_SCRIPT_KEY"] = "Zyxwvuts98765432", ["SHELL_BUNDLE_OFFSET"] = "9", ["SHELL_MANIFEST_PUBLIC_KEY"] = "" };

        var settings = BuildSettings.Parse(Valid().ToJsonString(), "test", environment);

        Assert.Equal(("Zyxwvuts98765432", 9u, PublicKey), (settings.ScriptKey, settings.BundleOffset, settings.ManifestPublicKey));
    }

    /// <summary>
    /// Each row holds a label, the key to change, its bad value and a part of the expected message;
    /// a null value means the key is left out. Rows aim at one rule at a time: the non-ASCII script
    /// key still has 16 characters, and the upper-case salt still has 32 hexadecimal digits.
    /// </summary>
    public static TheoryData<string, string, object?, string> BadValues() => new()
    {
        { "script key too short", "scriptKey", "short", "\"scriptKey\" must be 16" },
        { "script key not ASCII", "scriptKey", "Abcdefgh1234567é", "\"scriptKey\" must be 16" },
        { "salt upper case", "signSalt", Salt.ToUpperInvariant().Replace("0", "A"), "\"signSalt\" must be 32 lowercase" },
        { "offset negative", "bundleOffset", -1, "\"bundleOffset\" must be a whole number" },
        { "stream key too large", "streamKey", 256, "\"streamKey\" must be a whole number from 0 to 255" },
        { "app id missing", "crashReportAppId", null, "lacks the key \"crashReportAppId\"" },
        { "public key not base64", "manifestPublicKey", "not base64!", "must be base64" },
        { "public key not a key", "manifestPublicKey", "AAAA", "must be an ECDSA P-256 public key" },
        { "public key of another curve", "manifestPublicKey", Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfo()), "must be an ECDSA P-256 public key" },
        { "value of the wrong kind", "scriptKey", new JsonArray(), "must be a string or a number" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_values_name_the_key_and_never_the_value(string name, string key, object? value, string expected)
    {
        var json = Valid();
        // Removing the key first lets the null row test a missing key, since nothing is put back
        // for it.
        json.Remove(key);
        if (value is not null)
        {
            // A JSON node, such as the array row, goes in as it is; plain values are wrapped
            // first.
            json[key] = value is JsonNode node ? node : JsonValue.Create(value);
        }

        var error = Assert.Throws<BuildSettingsException>(() => BuildSettings.Parse(json.ToJsonString(), "test.json"));

        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {error.Message}");
        Assert.Contains("test.json", error.Message, StringComparison.Ordinal);
        // Only strings longer than four characters are searched for, so the AAAA row and the
        // numeric rows skip this check.
        if (value is string text && text.Length > 4)
        {
            Assert.DoesNotContain(text, error.Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    public void Malformed_files_fail_clearly(string text, string expected)
    {
        var error = Assert.Throws<BuildSettingsException>(() => BuildSettings.Parse(text, "test.json"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_fails_clearly_and_the_text_form_hides_every_secret()
    {
        // The new GUID in the folder name makes sure that the path does not exist.
        var missing = Path.Combine(Path.GetTempPath(), $"no-{Guid.NewGuid():N}", BuildSettings.FileName);
        var error = Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(missing, new Hashtable()));
        Assert.Contains("cannot be read", error.Message, StringComparison.Ordinal);

        var text = BuildSettings.Parse(Valid().ToJsonString(), "test").ToString();

        Assert.DoesNotContain(ScriptKey, text, StringComparison.Ordinal);
        Assert.DoesNotContain(Salt, text, StringComparison.Ordinal);
        Assert.DoesNotContain(PublicKey, text, StringComparison.Ordinal);
    }
}
