using System.Diagnostics;
using EndToEnd.Update;
using Packer.New;

namespace EndToEnd.NewGame;

/// <summary>A game made by `packer new` builds and plays as it stands.</summary>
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
        BuildHotUpdate(Path.Combine(content, "hotupdate"));
        Assert.True(File.Exists(Path.Combine(content, "hotupdate", "code", "Bussiness.dll")));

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

    // The test's own build has the shell's projects built already, so only the game's assembly is compiled.
    private static void BuildHotUpdate(string project)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet, ["build", project, "-c", "Debug", "-nologo", "-clp:ErrorsOnly", "-p:BuildProjectReferences=false"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var build = Process.Start(start)!;
        var output = build.StandardOutput.ReadToEndAsync();
        var error = build.StandardError.ReadToEnd();
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, $"dotnet build {project} failed:\n{output.GetAwaiter().GetResult()}\n{error}");
    }
}
