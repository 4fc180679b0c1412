/*
 * Writes a new game from the template into a temporary folder, then runs it headless through
 * PlayerSession, which packs it and serves it over loopback. The test follows the game by its log
 * lines, and checks the scene's text and image objects directly. Two scripted key presses then
 * show that input reaches the game and changes its title.
 */
using Packer.New;

namespace EndToEnd.NewGame;

/// <summary>A game made by `packer new` builds and plays as it stands: the packing builds its code, the player runs it.</summary>
[Collection(Collections.Runtime)]
public sealed class NewGameTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-newgame-").FullName;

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

    [Fact]
    public async Task A_new_game_builds_packs_and_plays_its_first_frame_with_its_text_and_sprite_and_hears_its_key()
    {
        var content = Path.Combine(root, "mygame");
        GameTemplate.Write("mygame", content, GameTemplate.FindShellSource()!);

        // Space is pressed twice, long after the start-up, as a player would.
        var keys = new Engine.InputScript("keys").Key(Engine.InputTime.AtSeconds(20), Engine.KeyCode.Space).Key(Engine.InputTime.AtSeconds(20.5), Engine.KeyCode.Space);
        await using var s = await PlayerSession.WithDemoCdnAsync(content, Path.Combine(root, "data"), input: keys);
        // Only the first line of a log entry counts, and only its end, so a prefix is accepted.
        // "mygame: space 12" does not pass for "mygame: space 2".
        bool Has(string line) => s.Lines.Any(l => l.Split('\n')[0].TrimEnd().EndsWith(line, StringComparison.Ordinal));
        s.RunUntil(() => Has("mygame: first frame") && Has("mygame: logo shown"), "the new game's first frame and sprite", 60);

        Assert.True(Has("mygame: GameCSharpStart started, version 1.0.0"));
        var texts = Engine.SceneObject.Find("CanvasContainer/BaseCanvas/mygame/Title")?.GetComponent<Engine.UI.Text>();
        Assert.NotNull(texts);
        Assert.Contains("按空格键", texts.Content, StringComparison.Ordinal);
        var logo = Engine.SceneObject.Find("CanvasContainer/BaseCanvas/mygame/logo")?.GetComponent<Engine.UI.Image>();
        Assert.NotNull(logo?.Sprite);

        // The log line marks when both presses have been handled; the title component found
        // earlier is then read again for its new content.
        s.RunUntil(() => Has("mygame: space 2"), "the two presses of space", 60);
        Assert.Contains("空格键已按 2 次", texts.Content, StringComparison.Ordinal);
    }
}
