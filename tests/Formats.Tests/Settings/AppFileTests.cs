/*
 * Checks how the app file of a game is read, refused and turned into the base settings JSON for
 * the shell. Valid builds a complete file in memory; the reading test parses it as it is, while
 * the refusal test breaks one field in it and expects an AppFileException that names the file and
 * the field. The last test loads the demo's real file from disk, so a change to that file's
 * identity must be repeated there.
 */
using System.Text.Json.Nodes;
using Formats.Settings;

namespace Formats.Tests.Settings;

public class AppFileTests
{
    /// <summary>
    /// Builds a new tree on each call, so a test may change its copy freely. Two of the server URLs
    /// end in a slash and one does not, which lets the reading test show that the slash is removed.
    /// </summary>
    private static JsonObject Valid() => new()
    {
        ["identity"] = new JsonObject
        {
            ["gameName"] = "tap",
            ["displayName"] = "Tapper",
            ["packageId"] = "com.example.tap",
            ["version"] = "2.1.0",
            ["buildNumber"] = 7,
            ["versionNumber"] = 16,
            ["channel"] = "5",
            ["subChannel"] = "2",
            ["devChannel"] = "0",
            ["locale"] = "en",
        },
        ["servers"] = new JsonObject
        {
            ["versionServer"] = "https://version.example/",
            ["checkVersion"] = true,
            ["downloadUrl"] = "https://example/apk",
            ["cdn"] = "https://cdn1.example/",
            ["cdnFallback"] = "https://cdn2.example",
            ["requestTimeout"] = 12,
            ["debug"] = false,
        },
        ["branding"] = new JsonObject { ["titleColor"] = "#ff000080", ["icon"] = "branding/icon.png" },
        ["builtin"] = new JsonArray("GameInit"),
    };

    [Fact]
    public void Reads_the_identity_servers_and_branding_and_writes_the_base_settings_the_shell_reads()
    {
        // The leading comment line shows that the parser accepts comments, which plain JSON does
        // not allow.
        var app = AppFile.Parse("// the game's\n" + Valid().ToJsonString(), "app.json");

        Assert.Equal(("tap", "Tapper", "com.example.tap", "2.1.0", 7, 16, "5", "2", "0", "en"),
            (app.Identity.GameName, app.Identity.DisplayName, app.Identity.PackageId, app.Identity.Version, app.Identity.BuildNumber,
             app.Identity.VersionNumber, app.Identity.Channel, app.Identity.SubChannel, app.Identity.DevChannel, app.Identity.Locale));
        // Titles default to the display name.
        Assert.Equal(("Tapper", "Tapper", "branding/icon.png"), (app.WindowTitle, app.LoadingTitle, app.Branding.Icon));
        // Switches come out as the strings "true" and "false", while the time-out stays a number.
        var settings = JsonNode.Parse(app.ToBaseSettingJson())!.AsObject();
        Assert.Equal("https://version.example", (string?)settings["check_apk_path"]);
        Assert.Equal(("true", "false"), ((string?)settings["check_apk"], (string?)settings["debug"]));
        Assert.Equal(("https://cdn1.example", "https://cdn2.example"), ((string?)settings["cdn_path_pkg1"], (string?)settings["cdn_path_pkg2"]));
        // The flavour roots are required by the shell; they are the plain roots unless given.
        Assert.Equal(("https://cdn1.example", "https://cdn2.example"), ((string?)settings["kelvo_cdn_path_pkg1"], (string?)settings["kelvo_cdn_path_pkg2"]));
        Assert.Equal(["GameInit"], app.Builtin);
        // Optional keys are written only when given.
        Assert.Equal(12, (int?)settings["request_timeout"]);
        // Valid gives no string pool size, so its key must be absent, not written with a default.
        Assert.False(settings.ContainsKey("string_pool_size"));
    }

    /// <summary>
    /// An empty section means the top level of the file. The value is JSON text, not a plain
    /// string: "7" with its quotes is a string where a number is due, while 106 is a number where a
    /// string is due. A null value leaves the field out.
    /// </summary>
    [Theory]
    [InlineData("missing field", "identity", "packageId", null, "the field \"identity.packageId\" is missing")]
    [InlineData("missing section", "", "servers", null, "the field \"servers\" is missing")]
    [InlineData("string for a number", "identity", "buildNumber", "\"7\"", "\"identity.buildNumber\" must be a whole number, not a string")]
    [InlineData("negative number", "identity", "versionNumber", "-1", "\"identity.versionNumber\" must be a whole number from 0")]
    [InlineData("string for a switch", "servers", "debug", "\"true\"", "\"servers.debug\" must be true or false, not a string")]
    [InlineData("number for a string", "identity", "version", "106", "\"identity.version\" must be a string, not a number")]
    [InlineData("time-out of zero", "servers", "requestTimeout", "0", "\"servers.requestTimeout\" must be a whole number from 1")]
    [InlineData("unknown field", "servers", "cdnBackup", "\"http://x\"", "\"servers.cdnBackup\" is not a field of the app file")]
    [InlineData("unknown top field", "", "title", "\"x\"", "\"title\" is not a field of the app file")]
    [InlineData("not a URL", "servers", "cdn", "\"cdn.example\"", "\"servers.cdn\" must be an http:// or https:// URL")]
    [InlineData("bad colour", "branding", "titleColor", "\"red\"", "\"branding.titleColor\" must be a colour")]
    [InlineData("path out of the content", "branding", "icon", "\"../icon.png\"", "\"branding.icon\" must be a file path inside the content folder")]
    [InlineData("path into the keys", "branding", "background", "\"keys/bg.png\"", "\"branding.background\" must be a file path inside the content folder")]
    [InlineData("list of numbers", "", "builtin", "[1]", "\"builtin\" must be a list of strings")]
    public void A_bad_field_is_refused_with_its_name(string why, string section, string field, string? value, string expected)
    {
        _ = why;
        var json = Valid();
        var target = section.Length == 0 ? json : json[section]!.AsObject();
        // Removing a field that is not there does nothing, so the same steps also serve the rows
        // that add an unknown or optional field.
        target.Remove(field);
        if (value is not null)
        {
            target[field] = JsonNode.Parse(value);
        }
        // The path is only a label for the message here, since Parse takes the text itself. The
        // prefix check makes sure that a user can tell which file to correct.
        var e = Assert.Throws<AppFileException>(() => AppFile.Parse(json.ToJsonString(), "game/app.json"));
        Assert.StartsWith("app file 'game/app.json': ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Text that is cut off and text that is valid JSON but not an object get different messages.
    /// </summary>
    [Theory]
    [InlineData("{", "is not valid JSON")]
    [InlineData("[1]", "is not a JSON object")]
    public void A_file_that_is_not_an_object_is_refused(string text, string expected)
    {
        var e = Assert.Throws<AppFileException>(() => AppFile.Parse(text, "app.json"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_app_file_reads()
    {
        // Five steps up lead from the build output folder (project, bin, configuration, framework)
        // past tests to the repository root. Another output layout would break this path.
        var demo = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "demo", AppFile.FileName);
        var app = AppFile.Load(demo);
        Assert.Equal(("pvnh", "com.torvigames.pvnh", "1.0.6"), (app.Identity.GameName, app.Identity.PackageId, app.Identity.Version));
        // Folder is the directory the file was loaded from, not a value in the file.
        Assert.EndsWith("demo", app.Folder, StringComparison.Ordinal);
    }
}
