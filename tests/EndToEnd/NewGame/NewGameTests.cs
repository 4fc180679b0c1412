using EndToEnd.Update;
using Packer.New;

namespace EndToEnd.NewGame;

/// <summary>A game made by `packer new` builds and plays as it stands: the packing builds its code, the player runs it.</summary>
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
    public async Task A_new_game_builds_packs_and_plays_its_first_frame_with_its_text_and_sprite()
    {
        var content = Path.Combine(root, "mygame");
        GameTemplate.Write("mygame", content, GameTemplate.FindShellSource()!);

        await using var s = await UpdateSession.StartAsync(content, Path.Combine(root, "data"));
        bool Has(string line) => s.Lines.Any(l => l.Split('\n')[0].TrimEnd().EndsWith(line, StringComparison.Ordinal));
        s.RunUntil(() => Has("mygame: first frame") && Has("mygame: logo shown"), "the new game's first frame and sprite", 60);

        Assert.True(Has("mygame: GameCSharpStart started, version 1.0.0"));
        var texts = Engine.SceneObject.Find("CanvasContainer/BaseCanvas/mygame/Title")?.GetComponent<Engine.UI.Text>();
        Assert.NotNull(texts);
        Assert.Contains("按空格键", texts.Content, StringComparison.Ordinal);
        var logo = Engine.SceneObject.Find("CanvasContainer/BaseCanvas/mygame/logo")?.GetComponent<Engine.UI.Image>();
        Assert.NotNull(logo?.Sprite);
    }
}
