/*
 * Checks that RuntimeLimits falls back to its defaults for a missing file or key, and that a bad
 * key or value is refused with a message naming the file and the key.
 */
using Formats.Settings;

namespace Formats.Tests.Settings;

public sealed class RuntimeLimitsTests
{
    [Fact]
    public void A_missing_file_gives_the_defaults_and_a_given_key_replaces_only_its_own()
    {
        // The new GUID makes a folder name that does not exist, so Load finds no file.
        Assert.Equal(RuntimeLimits.Default, RuntimeLimits.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), RuntimeLimits.FileName)));

        // The comment and the trailing comma must be accepted. A memory limit of 0 is a valid
        // value and must not be replaced by the default.
        var limits = RuntimeLimits.Parse("""{ /* shorter for a test lab */ "versionRequestSecondsPerRoot": 2, "luaMemoryBytes": 0, }""", "limits.json");

        Assert.Equal(RuntimeLimits.Default with { VersionRequestSecondsPerRoot = 2, LuaMemoryBytes = 0 }, limits);
    }

    [Theory]
    [InlineData("""{"versionRequestSecondsPerRoot": 0}""", "\"versionRequestSecondsPerRoot\" must be a whole number from 1 to 600, not 0")]
    [InlineData("""{"logKeepFiles": 2.5}""", "\"logKeepFiles\" must be a whole number from 0 to 100, not 2.5")]
    [InlineData("""{"frameSeconds": "20"}""", "\"frameSeconds\" must be a whole number")]
    [InlineData("""{"logMaxByte": 1000000}""", "unknown key \"logMaxByte\"")]
    [InlineData("""[1]""", "is not a JSON object")]
    [InlineData("""{""", "is not valid JSON")]
    public void A_bad_value_is_refused_by_name(string json, string expected)
    {
        var e = Assert.Throws<BuildSettingsException>(() => RuntimeLimits.Parse(json, "limits.json"));
        Assert.Contains("limits file 'limits.json'", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
