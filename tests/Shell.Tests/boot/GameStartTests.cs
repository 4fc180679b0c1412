using Engine;
using Game.Logic;
using Shell.Tests.assets.hotupdate;

namespace Shell.Tests.boot;

[Collection("lua-host")]
public sealed class GameStartTests : IDisposable
{
    private readonly ShellFixture engine = ShellFixture.Create().Build();

    public GameStartTests()
    {
        var lua = LuaHostManager.GetInstance().LuaState;
        lua.DoString("""
            GameLuaStart = {}
            function GameLuaStart.New() return setmetatable({}, { __index = GameLuaStart }) end
            function GameLuaStart:Start() STARTED = (STARTED or 0) + 1 end
            function UpdateBeat(dt) BEATS = (BEATS or 0) + 1 end
            """);
        GameContext.GetInstance().luaState = lua;
    }

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData("no game assembly loaded", false, "Bussiness程序集")]
    [InlineData("game assembly without its entry type", true, "找不到C#主入口 Game.Bussiness.GameCSharpStart")]
    public void Without_the_hot_update_entry_the_Lua_entry_and_its_looper_still_run(string _, bool loadAssembly, string error)
    {
        if (loadAssembly)
        {
            new HotUpdateRuntime().LoadAssembly(HotUpdateFixture.VersionAssembly("Bussiness", "no entry here"), null);
        }
        using var log = new LogCapture();
        var start = new SceneObject("MainCamera").AddComponent<GameStart>();

        engine.Frames(3);

        var lua = LuaHostManager.GetInstance().LuaState;
        Assert.Equal(1L, lua.GetGlobal("STARTED"));
        Assert.NotNull(start.SceneObject.GetComponent<LuaLooper>());
        Assert.True((long)lua.GetGlobal("BEATS")! >= 2);
        Assert.Null(start.gameStartable);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message == error);
    }

    [Fact]
    public void The_demo_entry_is_created_from_the_loaded_assembly_and_gets_frames_and_the_quit()
    {
        var (dll, pdb) = HotUpdateFixture.DemoBussiness();
        new HotUpdateRuntime().LoadAssembly(dll, pdb);
        using var log = new LogCapture();
        var start = new SceneObject("MainCamera").AddComponent<GameStart>();

        engine.Frames(4);
        engine.Loop.RequestQuit();
        engine.Frames(1);

        Assert.Equal("Game.Bussiness.GameCSharpStart", start.gameStartable?.GetType().FullName);
        Assert.True((int)start.gameStartable!.GetType().GetProperty("Frames")!.GetValue(start.gameStartable)! >= 3);
        var messages = log.Lines.Select(l => l.message).ToList();
        Assert.Contains("GameCSharpStart quit", messages);
        Assert.True(messages.FindIndex(m => m.StartsWith("GameCSharpStart started, version ", StringComparison.Ordinal)) < messages.IndexOf("GameCSharpStart quit"));
    }
}
