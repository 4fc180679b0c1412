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

    [Theory]
    [InlineData("marker right after its length", 0, null)]
    [InlineData("a length one short of the data", -1, "longer than stated")]
    [InlineData("a length beyond the data", 4, "shorter than stated")]
    public void Code_files_from_other_encoders_open_when_their_length_is_true(string name, int lengthOff, string? expected)
    {
        using var temp = new TempFolder();
        PackerCli.Run("keys", "--content", temp.Path);
        var settings = Formats.Settings.BuildSettings.Load(temp.At("build_settings.json"));
        var assembly = File.ReadAllBytes(typeof(InspectCommandTests).Assembly.Location);
        var stream = MarkedStreams.WithEndMarker(assembly, assembly.Length + lengthOff);
        File.WriteAllBytes(temp.At("Game.bytes"), Formats.Codecs.XxTeaCipher.Encrypt(stream, Formats.Codecs.XxTeaKey.FromText(settings.ScriptKey)));

        var (code, output, error) = PackerCli.Run("inspect", temp.At("Game.bytes"), "--settings", temp.At("build_settings.json"), "--kind", "code");

        if (expected is null)
        {
            Assert.True(code == 0, $"{name}: {error}");
            Assert.Contains("assembly Packer.Tests", output, StringComparison.Ordinal);
        }
        else
        {
            Assert.True(code == 1 && error.Contains(expected, StringComparison.Ordinal), $"{name}: {error}");
        }
    }
}
