/*
 * Starts the player in-process on a copy of the demo content that a test has altered, and checks
 * where the start ends. Each test copies the content into its temporary folder, edits one file
 * there, opens a session on it and runs frames until an alert or a log line appears. The edit has
 * to come before the session opens, because the session is given the folder as it then stands.
 */
using DemoHost;
using Engine;

namespace EndToEnd.Startup;

/// <summary>The Lua stage of the start with a faulty build: every failure ends in the alert and names its cause in the log.</summary>
[Collection(Collections.Runtime)]
public sealed class StartFailureTests : IDisposable
{
    private const string Alert = "CanvasContainer/BaseCanvas/UpdateAlertWindow";
    /// <summary>
    /// Matched character for character against the rules file, including the single space that the
    /// raw literal keeps at each end.
    /// </summary>
    private const string BusinessTable = """ "name": "textures$business", "folder": "lua", "firstList": "lua/first_list.txt" """;

    private readonly string root = Directory.CreateTempSubdirectory("e2e-startfail-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("no business script table", "rules", BusinessTable, """ "name": "textures$other", "folder": "lua", "firstList": "lua/first_list.txt" """, "textures$business_first.bytes failed to load")]
    [InlineData("a preloaded module that raises", "lua/game/mod05.lua", "", "error('mod05 is broken')", "mod05 is broken")]
    public async Task A_faulty_build_stops_in_the_alert_with_its_cause_logged(string name, string file, string find, string replace, string cause)
    {
        _ = name;
        var content = DemoContent.Copy(Path.Combine(root, "content"));
        Edit(content, file, find, replace);
        await using var s = await PlayerSession.WithDemoCdnAsync(content, Path.Combine(root, "data"));
        s.RunUntil(() => PlayerSession.IsActive(Alert), "the failure alert", 90);
        Assert.Contains(s.Entries, e => e.Level is LogLevel.Error && e.Message.Contains(cause, StringComparison.Ordinal));
        Assert.Equal(Game.Logic.T.TI18N("IDS_CSHARP_INIT_FAILURE"), PlayerSession.Label(Alert + "/TipsTxt"));
        // The login screen's line is the sign that the scripts took over, so its absence shows the
        // start stopped before that.
        Assert.DoesNotContain(s.Lines, l => l.Contains("demo: screen login", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_business_table_without_a_first_list_has_no_sub_file_and_the_game_starts()
    {
        var content = DemoContent.Copy(Path.Combine(root, "content"));
        // Drops only the firstList pair; name and folder stay, so the table is still declared.
        Edit(content, "rules", BusinessTable, BusinessTable.Replace(", \"firstList\": \"lua/first_list.txt\"", "", StringComparison.Ordinal));
        await using var s = await PlayerSession.WithDemoCdnAsync(content, Path.Combine(root, "data"));
        s.RunUntil(() => s.Context.IsSubLuaLoad, "the sub tables", 90);
        s.RunUntil(() => s.Lines.Any(l => l.Contains("demo: screen login", StringComparison.Ordinal)), "the game's first screen", 30);
        Assert.Contains(s.Lines, l => l.Contains("no sub script table textures$business.bytes in this build", StringComparison.Ordinal));
        Assert.False(PlayerSession.IsActive(Alert));
        Assert.DoesNotContain(s.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    private static void Edit(string content, string file, string find, string replace)
    {
        var path = file == "rules" ? Path.Combine(content, DemoCdn.RulesFile) : Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // An empty find means prepend, as string.Replace throws on an empty search string. With
        // the mod05 case the error call becomes the module's first line and raises before the rest
        // runs.
        if (find.Length == 0)
        {
            File.WriteAllText(path, replace + "\n" + text);
            return;
        }
        // Without this check a find text that no longer matches would leave the build intact and
        // the test would run on unaltered content.
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
    }
}
