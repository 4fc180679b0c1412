/*
 * Pins down how the settings JSON is read: which keys are required, which have defaults, and which
 * values count as a switch or a limit. Every test starts from one complete text and changes a
 * single aspect of it, either by replacing text or by editing the parsed object. Bad input of any
 * kind tried here must surface as BaseSettingException, and where one key is to blame the message
 * must quote it.
 */
using Game.Logic;

namespace Shell.Tests.boot;

public sealed class BaseSettingTests
{
    /// <summary>
    /// Other tests edit this text with string.Replace, which silently changes nothing when the
    /// pattern is not found. Keep the spacing after the colons and the values as they are, or adapt
    /// those patterns too. The optional limits and the platform folder are left out, so that tests
    /// can add them.
    /// </summary>
    internal const string Complete = """
        {
          "check_apk_path": "http://127.0.0.1:1/v", "debug": "true", "check_apk": "true",
          "download_apk_path": "http://d/apk", "cdn_path_pkg1": "http://c1", "cdn_path_pkg2": "http://c2",
          "kelvo_cdn_path_pkg1": "http://k1", "kelvo_cdn_path_pkg2": "http://k2",
          "nocheck_time": "2026-01-01 00:00:00", "url_of_language": "http://lang"
        }
        """;

    [Fact]
    public void Reads_every_key()
    {
        var s = new BaseSetting(Complete);
        Assert.Equal(("http://127.0.0.1:1/v", true, true, "http://d/apk"), (s.CheckApkPath, s.IsDebug, s.CheckApk, s.DownloadApkPath));
        Assert.Equal(("http://c1", "http://c2", "http://k1", "http://k2"), (s.CdnPathPkg1, s.CdnPathPkg2, s.KelvoCdnPathPkg1, s.KelvoCdnPathPkg2));
        // The two versions have no key in the JSON and stay 0 after parsing.
        Assert.Equal(("2026-01-01 00:00:00", "http://lang", 0L, 0L), (s.NoCheckHttpTime, s.UrlOfLanguage, s.ApkVersion, s.ResVersion));
    }

    /// <summary>
    /// The value is pasted in as raw JSON, so the inner quotes decide its type: "\"true\"" is a
    /// string and turns the switch on, while a bare true is a boolean and leaves it off without an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("JSON string true", "\"true\"", true)]
    [InlineData("JSON boolean true", "true", false)]
    [InlineData("string True in capitals", "\"True\"", false)]
    [InlineData("number 1", "1", false)]
    public void Switches_are_on_only_for_the_string_true(string name, string value, bool on)
    {
        _ = name;
        var s = new BaseSetting(Complete.Replace("\"debug\": \"true\"", $"\"debug\": {value}"));
        Assert.Equal(on, s.IsDebug);
    }

    [Theory]
    [InlineData("check_apk_path")]
    [InlineData("debug")]
    [InlineData("kelvo_cdn_path_pkg2")]
    public void Missing_required_key_is_named(string key)
    {
        // Removing the key from the parsed object keeps the JSON valid wherever the key stood, so
        // the exception can only come from the missing key and not from a stray comma.
        var json = System.Text.Json.Nodes.JsonNode.Parse(Complete)!.AsObject();
        json.Remove(key);
        var e = Assert.Throws<BaseSettingException>(() => new BaseSetting(json.ToJsonString()));
        Assert.Contains($"\"{key}\"", e.Message);
    }

    [Fact]
    public void Optional_keys_default_and_garbage_is_rejected()
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(Complete)!.AsObject();
        json.Remove("nocheck_time");
        json.Remove("url_of_language");
        var s = new BaseSetting(json.ToJsonString());
        Assert.Equal("", s.NoCheckHttpTime);
        Assert.Equal(BaseSetting.DefaultUrlOfLanguage, s.UrlOfLanguage);
        // An array is valid JSON but not an object, and the next text is not JSON at all; callers
        // have one exception type to catch for both.
        Assert.Throws<BaseSettingException>(() => new BaseSetting("[1,2]"));
        Assert.Throws<BaseSettingException>(() => new BaseSetting("{ not json"));
    }

    [Theory]
    [InlineData("left out: the defaults", null, null, BaseSetting.DefaultRequestTimeout, BaseSetting.DefaultStringPoolSize)]
    [InlineData("numbers", "5", "100", 5, 100)]
    [InlineData("texts of numbers", "\"7\"", "\"0\"", 7, 0)]
    public void Request_timeout_and_string_pool_size_are_optional_whole_numbers(string name, string? timeout, string? pool, int seconds, int size)
    {
        _ = name;
        var s = new BaseSetting(WithLimits(timeout, pool));
        Assert.Equal((seconds, size), (s.RequestTimeout, s.StringPoolSize));
    }

    /// <summary>
    /// One value in each row is bad and the other is good, so the quoted key shows which was
    /// rejected. Zero is refused for the time-out but accepted for the pool, as the "\"0\"" row
    /// above shows.
    /// </summary>
    [Theory]
    [InlineData("a time-out of 0", "0", "1", "request_timeout")]
    [InlineData("a negative pool", "5", "-1", "string_pool_size")]
    [InlineData("a fraction", "1.5", "1", "request_timeout")]
    [InlineData("a word", "5", "\"many\"", "string_pool_size")]
    public void A_limit_that_is_no_usable_number_is_named(string name, string timeout, string pool, string key)
    {
        _ = name;
        var e = Assert.Throws<BaseSettingException>(() => new BaseSetting(WithLimits(timeout, pool)));
        Assert.Contains($"\"{key}\"", e.Message);
    }

    /// <summary>
    /// Null leaves a key out altogether. Other arguments are parsed as JSON, so 5 becomes a number
    /// and "\"7\"" a string.
    /// </summary>
    private static string WithLimits(string? timeout, string? pool)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(Complete)!.AsObject();
        if (timeout is not null)
        {
            json["request_timeout"] = System.Text.Json.Nodes.JsonNode.Parse(timeout);
        }
        if (pool is not null)
        {
            json["string_pool_size"] = System.Text.Json.Nodes.JsonNode.Parse(pool);
        }
        return json.ToJsonString();
    }
}
