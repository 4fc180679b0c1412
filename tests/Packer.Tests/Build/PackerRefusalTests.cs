using Formats.Settings;
using Packer.Tests.Common;

namespace Packer.Tests.Build;

/// <summary>What the packer refuses rather than pack into a game that breaks: each case through the command line, as a user meets it.</summary>
public sealed class PackerRefusalTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, string, string[]> Cases => new()
    {
        // name, packing rules, expected parts of the message
        {
            "misspelt encryption",
            """{"packages":[{"name":"GameArt","encrypton":"offset","bundles":[{"name":"ui","folder":"art"}]}]}""",
            ["unknown field \"encrypton\"", "package 'GameArt'", "did you mean \"encryption\""]
        },
        {
            "tag for tags",
            """{"packages":[{"name":"GameArt","bundles":[{"name":"ui","folder":"art","tag":["first"]}]}]}""",
            ["unknown field \"tag\"", "bundle 'ui' of package 'GameArt'", "did you mean \"tags\""]
        },
        {
            "script table field",
            """{"packages":[{"name":"GameData","bundles":[{"name":"s","scriptTables":[{"name":"t","folder":"lua","fristList":"x"}]}]}]}""",
            ["unknown field \"fristList\"", "did you mean \"firstList\""]
        },
        {
            // Raw files are stored as they are: no player could read them encrypted.
            "encryption on raw files",
            """{"packages":[{"name":"GameRaw","encryption":"stream","raw":"art"}]}""",
            ["package 'GameRaw'", "only raw files", "never encrypted"]
        },
        {
            "encryption scheme by an unknown number",
            """{"packages":[{"name":"GameArt","encryption":7,"bundles":[{"name":"ui","folder":"art"}]}]}""",
            ["package 'GameArt'", "\"encryption\" must be none, offset or stream"]
        },
        {
            "top level",
            """{"package":[]}""",
            ["unknown field \"package\"", "did you mean \"packages\""]
        },
        {
            "Lua that does not compile",
            """{"packages":[{"name":"GameData","bundles":[{"name":"s","scriptTables":[{"name":"t","folder":"bad"}]}]}]}""",
            ["bad/broken.lua:3:", "does not compile"]
        },
        {
            // The module reader hands Lua the bytes as they are, and Lua takes no byte-order mark.
            "Lua with a byte-order mark",
            """{"packages":[{"name":"GameData","bundles":[{"name":"s","scriptTables":[{"name":"t","folder":"bom"}]}]}]}""",
            ["bom/marked.lua:1:", "does not compile"]
        },
    };

    /// <summary>
    /// The `bad` and `bom` folders are written for every case but do no harm unless the rules name
    /// them. `output` replaces the default `cdn` folder.
    /// </summary>
    private (int Code, string Output, string Error) Build(string rules, string? output = null)
    {
        temp.Write("content/art/a.txt", "art");
        temp.Write("content/lua/main.lua", "print('hi')");
        temp.Write("content/bad/ok.lua", "return {}");
        temp.Write("content/bad/broken.lua", "local t = {}\nfunction t.go()\n  return = 1\nend\nreturn t\n");
        // The text write creates the folder and returns the path; the raw write then replaces the
        // empty file, so that the three mark bytes are exactly what lies in front of the code.
        File.WriteAllBytes(temp.Write("content/bom/marked.lua", ""), [0xEF, 0xBB, 0xBF, .. "return 1"u8]);
        temp.Write("content/packing_rules.json", rules);
        var settings = new BuildSettings("0123456789abcdef", new string('b', 32), 24, 0x33, "app", "");
        temp.Write("settings.json", settings.ToJson());
        return PackerCli.Run("build", temp.At("content"), "--settings", temp.At("settings.json"), "--out", output ?? temp.At("cdn"));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rules_and_scripts_that_would_break_the_game_are_refused_by_name(string name, string rules, string[] expected)
    {
        var run = Build(rules);
        Assert.True(run.Code == 1, $"{name}: exit {run.Code}, {run.Output}");
        foreach (var part in expected)
        {
            Assert.Contains(part, run.Error);
        }
        // The folder is tested first because enumerating a missing one throws. An existing `cdn`
        // is acceptable as long as it holds no version file, since that file is what makes a
        // release visible.
        Assert.False(Directory.Exists(temp.At("cdn")) && Directory.EnumerateFiles(temp.At("cdn"), "*.version", SearchOption.AllDirectories).Any(), $"{name}: a version was published");
    }

    [Fact]
    public async Task A_named_pipe_in_the_content_is_refused_without_hanging_the_build()
    {
        temp.Write("content/art/a.txt", "art");
        // The pipe is made with the Unix `mkfifo` tool, so this test needs a system that has it.
        // The folder must already exist, which is why a file is written there first.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", temp.At("content/art/pipe"))!)
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        // Opening a pipe for reading blocks until someone writes to it, and nobody does here. The
        // build runs on another thread so that the 30-second limit can turn a hang into a failed
        // test.
        var run = await Task.Run(() => Build("""{"packages":[{"name":"GameArt","bundles":[{"name":"ui","folder":"art"}]}]}""")).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, run.Code);
        Assert.Contains("art/pipe in the content folder is a named pipe, not a regular file", run.Error);
    }

    [Fact]
    public void An_output_path_that_is_a_file_is_said_plainly()
    {
        var file = temp.Write("cdn-file", "not a folder");
        var run = Build("""{"packages":[{"name":"GameArt","bundles":[{"name":"ui","folder":"art"}]}]}""", file);
        Assert.Equal(1, run.Code);
        Assert.Contains($"the output path {file} is a file, not a folder", run.Error);
    }
}
