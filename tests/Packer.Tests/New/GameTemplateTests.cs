using Formats.Settings;
using Packer.Build;
using Packer.Common;
using Packer.New;
using Packer.Tests.Common;

namespace Packer.Tests.New;

public sealed class GameTemplateTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("packer-new-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    private static string Source => GameTemplate.FindShellSource()!;

    [Fact]
    public void A_new_game_gets_its_own_keys_its_name_and_a_project_that_finds_the_shell()
    {
        var first = Path.Combine(root, "one");
        var files = GameTemplate.Write("one", first, Source);
        GameTemplate.Write("two", Path.Combine(root, "two"), Source);

        Assert.Contains("hotupdate/GameCSharpStart.cs", files);
        Assert.Contains("keys/manifest_signing_key.pem", files);
        Assert.DoesNotContain(files, f => f.EndsWith(".in", StringComparison.Ordinal));
        var settings = BuildSettings.Load(Path.Combine(first, BuildSettings.FileName));
        Assert.NotEqual(settings.ScriptKey, BuildSettings.Load(Path.Combine(root, "two", BuildSettings.FileName)).ScriptKey);
        Assert.Equal("one-crash", settings.CrashReportAppId);
        var app = AppFile.Load(Path.Combine(first, AppFile.FileName));
        Assert.Equal(("one", "com.example.one", "one"), (app.Identity.GameName, app.Identity.PackageId, app.LoadingTitle));
        Assert.Equal(["GameInit"], app.Builtin);

        var project = File.ReadAllText(Path.Combine(first, "hotupdate", "Bussiness.csproj"));
        var shell = Path.GetFullPath(Path.Combine(first, "hotupdate", Between(project, "<ProjectReference Include=\"", "\"")));
        Assert.True(File.Exists(shell), shell);
        Assert.Contains("one: started", File.ReadAllText(Path.Combine(first, "lua", "GameLuaStart.lua")), StringComparison.Ordinal);
        Assert.DoesNotContain("{{", string.Concat(files.Where(f => !f.EndsWith(".png", StringComparison.Ordinal)).Select(f => File.ReadAllText(Path.Combine(first, f)))), StringComparison.Ordinal);
        // The rules read as the build reads them, the code project in the list a team adds its further projects to.
        var rules = PackingRules.Load(Path.Combine(first, "packing_rules.json"));
        Assert.Equal(4, rules.Packages.Count);
        var code = rules.Packages.Single(p => p.Name == "GameData").Bundles.Single(b => b.Name == "code");
        Assert.Null(code.Project);
        Assert.Equal(["hotupdate/Bussiness.csproj"], code.Projects);
    }

    [Theory]
    [InlineData("empty name", "")]
    [InlineData("starts with a digit", "1game")]
    [InlineData("path in the name", "../game")]
    [InlineData("space", "my game")]
    public void A_name_that_is_not_a_plain_word_is_refused(string why, string name)
    {
        _ = why;
        var e = Assert.Throws<PackerException>(() => GameTemplate.Write(name, Path.Combine(root, "x"), Source));
        Assert.Contains("is not a game name", e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(root, "x")));
    }

    [Fact]
    public void A_folder_with_files_in_it_is_left_alone()
    {
        var folder = Directory.CreateDirectory(Path.Combine(root, "busy")).FullName;
        File.WriteAllText(Path.Combine(folder, "build_settings.json"), "mine");
        var e = Assert.Throws<PackerException>(() => GameTemplate.Write("busy", folder, Source));
        Assert.Contains("is not empty", e.Message, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder, "build_settings.json")));
        Assert.Single(Directory.EnumerateFileSystemEntries(folder));
    }

    [Theory]
    [InlineData("the folder is a file", "plain.txt", "plain.txt is a file; a new game needs a folder (--out names the content folder to write)")]
    [InlineData("a file on the way", "plain.txt/game", "plain.txt is a file, so the folder")]
    public void An_output_that_is_or_passes_through_a_file_is_said_plainly(string why, string output, string expected)
    {
        _ = why;
        File.WriteAllText(Path.Combine(root, "plain.txt"), "mine");
        var run = PackerCli.Run("new", "game", "--out", Path.Combine(root, output), "--shell-src", Source);
        Assert.Equal(1, run.Code);
        Assert.Contains(expected, run.Error, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(root, "plain.txt")));
    }

    private static string Between(string text, string before, string after)
    {
        var start = text.IndexOf(before, StringComparison.Ordinal) + before.Length;
        return text[start..text.IndexOf(after, start, StringComparison.Ordinal)];
    }
}
