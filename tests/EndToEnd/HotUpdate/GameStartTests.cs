using Engine;
using Game.Logic;

namespace EndToEnd.HotUpdate;

/// <summary>The whole startup against the dev CDN: the code, scripts and language from the data package, then both game entries.</summary>
[Collection(Collections.Runtime)]
public sealed class GameStartTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-hotupdate-").FullName;

    private string Content => Path.Combine(root, "content");

    public GameStartTests() => DemoContent.Copy(Content);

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
    public async Task From_the_first_scene_both_game_entries_start_after_the_timed_steps_in_order()
    {
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, Path.Combine(root, "data"));
        s.RunUntil(() => s.Lines.Any(l => l.StartsWith("GameCSharpStart started, version ", StringComparison.Ordinal)), "the hot-update entry", 60);

        Assert.Equal(["初始化SDK", "加载php配置", "完成初始化资源包", "获取资源包版本完成", "加载Data", "解析Data", "加载lua文件", "lua setup", "lua预加载模块"], s.TimingSteps());
        Assert.Contains(s.Lines, l => l.Contains("LoadAssembly and sybmol Bussiness success", StringComparison.Ordinal));
        Assert.Contains(s.Lines, l => l.Contains("LoadAssembly and sybmol Assembly-Game success", StringComparison.Ordinal));
        Assert.Contains(s.Lines, l => l.EndsWith("Assembly-Game version 1.0.0", StringComparison.Ordinal));
        Assert.Contains("GameCSharpStart started, version 1.0.3", s.Lines);
        // The game runs at its own frame rate from the hand-over on.
        Assert.False(Screen.Unpaced);

        var camera = s.Context.MainCamera!.SceneObject;
        var start = camera.GetComponent<GameStart>()!;
        Assert.NotNull(start.gameStartable);
        Assert.NotNull(camera.GetComponent<LuaLooper>());
        var lua = s.Context.LuaState!;
        lua.SetGlobal("g", start.gameStart!.GetChunk());
        Assert.Equal(true, lua.GetGlobal("g.started"));
        // The thirty game modules came from the packed script table and scored as the scripts define.
        Assert.Equal(1395L, lua.GetGlobal("g.total"));
        Assert.Equal("你好", s.Context.GetTargetTxtOfLanguage("hello"));
        // The packed schema reached the protobuf module: the scripts' login message made the round trip.
        Assert.Equal("MAGE", lua.GetGlobal("g.login.job"));
        // The game took the loading page over and put its own screen on the canvas.
        Assert.Null(s.Context.LoadingPage!.Panel);
        Assert.NotNull(SceneObject.Find("CanvasContainer/BaseCanvas/DemoGame/Screen/Login"));
        Assert.DoesNotContain(s.Lines, l => l.Contains("An error occurred", StringComparison.Ordinal) || l.Contains("startup stopped", StringComparison.Ordinal));

        // Frames go to the hot-update entry, and so does the application's quit.
        // The entry is loaded from the package, not referenced, so its frame count is read by name.
        var framesOf = start.gameStartable!.GetType().GetProperty("Frames")!;
        var before = (int)framesOf.GetValue(start.gameStartable)!;
        s.RunFrames(3);
        Assert.Equal(before + 3, (int)framesOf.GetValue(start.gameStartable)!);
        s.Loop.RequestQuit();
        s.RunFrames(1);
        Assert.Contains("GameCSharpStart quit", s.Lines);
    }
    [Theory]
    [InlineData("the assembly is damaged", "hotupdate/code/Bussiness.dll", "MZ this is no PE image", "code file 'Bussiness' is not a loadable assembly")]
    [InlineData("the settings asset is malformed", "data/_hotupdate_setting.asset", "{ \"hotUpdateAssemblies\": [", "_hotupdate_setting.asset is not a valid settings object")]
    public async Task Bad_code_in_the_package_stops_the_start_with_the_restart_alert_and_runs_nothing(string _, string file, string content, string reason)
    {
        if (file.StartsWith("hotupdate/code/", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(Path.Combine(Content, "hotupdate", "code"));
            DemoContent.UseCodeFolder(Content, "hotupdate/code");
        }
        File.WriteAllText(Path.Combine(Content, file), content);
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, Path.Combine(root, "data"));
        s.RunUntil(() => s.Alert.IsShown, "the failure alert");
        s.RunFrames(30);

        Assert.True(s.Loop.IsRunning);
        Assert.Equal(T.TI18N("IDS_CSHARP_INIT_FAILURE"), s.Alert.TipsText!.Content);
        Assert.Contains(s.Lines, l => l.Contains("LoadDll: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain("加载Data", s.TimingSteps());
        Assert.Null(s.Context.MainCamera!.SceneObject.GetComponent<GameStart>());
    }
}
