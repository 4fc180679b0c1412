/*
 * Pins the format of the hot-update settings: what Parse accepts, including hand-written JSON, and
 * how it refuses the rest. Refusals are InvalidDataException with a message that names the asset
 * and the reason.
 */
using Game.Logic;

namespace Shell.Tests.assets.hotupdate;

public sealed class HotUpdateSettingObjectTests
{
    [Fact]
    public void A_written_setting_reads_back_the_same_and_comments_trailing_commas_nulls_and_unknown_names_are_taken()
    {
        var written = new HotUpdateSettingObject
        {
            patchAOTAssemblies = ["mscorlib.dll"],
            hotUpdateAssemblies = ["Bussiness.dll", "Assembly-Game.dll"],
            updateAssemblies = [new UpdateAssembly(17, "Assembly-Future.dll")],
            rawSymbolStores = ["Bussiness.pdb"],
        };
        // Comparing the two JSON texts checks all the written lists at once and needs no equality
        // on the settings type.
        var again = HotUpdateSettingObject.Parse(written.ToJson());
        Assert.Equal(written.ToJson(), again.ToJson());
        Assert.Equal(17, Assert.Single(again.updateAssemblies).aotVersion);

        var lenient = HotUpdateSettingObject.Parse("""
            {
              // written by hand
              "hotUpdateAssemblies": ["Bussiness.dll",],
              "patchAOTAssemblies": null,
              "updateAssemblies": [{ "assemblyName": "Extra.dll", "aotVersion": 3, "note": "x" }],
              "somethingNew": { "a": 1 },
            }
            """);
        Assert.Equal(["Bussiness.dll"], lenient.hotUpdateAssemblies);
        // A list given as null and a list that is absent both read as empty, so code using the
        // settings can loop over them without null checks.
        Assert.Empty(lenient.patchAOTAssemblies);
        Assert.Empty(lenient.backupAOTAssemblies);
        Assert.Equal((3, "Extra.dll"), (lenient.updateAssemblies[0].aotVersion, lenient.updateAssemblies[0].assemblyName));
        Assert.True(lenient.HasCode);
    }

    /// <summary>
    /// The rows go from the outside in: broken JSON, wrong root, wrong list, wrong element, wrong
    /// field. A version must be a JSON whole number, so both "17" in quotes and 1.5 are refused.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "{ hot", "not a valid settings object")]
    [InlineData("a list, not the object", "[1, 2]", "must be an object")]
    [InlineData("JSON null", "null", "is empty")]
    [InlineData("a number for a list", """{ "hotUpdateAssemblies": 5 }""", "must be a list of names")]
    [InlineData("a number for a name", """{ "hotUpdateAssemblies": [5] }""", "where a name belongs")]
    [InlineData("an entry that is a name", """{ "updateAssemblies": ["Extra.dll"] }""", "must be an object")]
    [InlineData("a version in words", """{ "updateAssemblies": [{ "aotVersion": "17" }] }""", "must be a whole number")]
    [InlineData("a fractional version", """{ "updateAssemblies": [{ "aotVersion": 1.5 }] }""", "must be a whole number")]
    public void Text_that_is_not_the_settings_object_is_refused_with_the_reason(string _, string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => HotUpdateSettingObject.Parse(json));
        // The address in the message tells the reader which asset to correct; the reason alone
        // would not.
        Assert.Contains(HotUpdateSettingObject.Address, e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
