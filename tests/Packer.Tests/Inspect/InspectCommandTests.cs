using Packer.Tests.Common;

namespace Packer.Tests.Inspect;

public class InspectCommandTests
{
    [Theory]
    [InlineData("settings of another build", true, null, "wrong script key")]
    [InlineData("no settings", false, null, "pass --settings")]
    [InlineData("an unknown kind", true, "bogus", "no inspector for \"bogus\"")]
    public void Files_that_cannot_be_opened_are_explained(string name, bool withSettings, string? kind, string expected)
    {
        using var temp = new TempFolder();
        PackerCli.Run("keys", "--content", temp.At("a"));
        PackerCli.Run("keys", "--content", temp.At("b"));
        temp.Write("lua/m.lua", "return 1");
        PackerCli.Run("scripts", temp.At("lua"), "--settings", temp.At("a/build_settings.json"), "--out", temp.At("t.bytes"));
        List<string> args = ["inspect", temp.At("t.bytes")];
        if (withSettings)
        {
            args.AddRange(["--settings", temp.At("b/build_settings.json")]);
        }
        if (kind is not null)
        {
            args.AddRange(["--kind", kind]);
        }

        var (code, _, error) = PackerCli.Run([.. args]);

        Assert.True(code == 1 && error.Contains(expected, StringComparison.Ordinal), $"{name}: {error}");
    }

    [Fact]
    public void A_file_of_no_known_kind_lists_why_each_kind_refused_it()
    {
        using var temp = new TempFolder();
        PackerCli.Run("keys", "--content", temp.Path);
        temp.Write("junk.bytes", "0123456789abcdef");

        var (code, _, error) = PackerCli.Run("inspect", temp.At("junk.bytes"), "--settings", temp.At("build_settings.json"));

        Assert.Equal(1, code);
        Assert.Contains("none of the kinds", error, StringComparison.Ordinal);
        Assert.Contains("scripts:", error, StringComparison.Ordinal);
        Assert.Contains("code:", error, StringComparison.Ordinal);
    }
}
