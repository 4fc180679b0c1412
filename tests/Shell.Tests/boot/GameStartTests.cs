using Engine;
using Game.Logic;
using Shell.Tests.assets.hotupdate;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class GameStartTests : IDisposable
{
    private readonly ShellFixture engine = ShellFixture.Create().Build();

    public GameStartTests()
    {
        var lua = LuaHostManager.GetInstance().LuaState;
        // New returns an empty table that finds Start through __index, as a Lua class would. The
        // counters begin as nil, hence the "or 0" before adding.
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
        // The two cases fail at different points: without the assembly the lookup stops at its
        // name, with it the lookup gets as far as the entry type. Each must log its own error.
        if (loadAssembly)
        {
            new HotUpdateRuntime().LoadAssembly(HotUpdateFixture.VersionAssembly("Bussiness", "no entry here"), null);
        }
        using var log = new LogCapture();
        var start = new SceneObject("MainCamera").AddComponent<GameStart>();

        engine.Frames(3);

        var lua = LuaHostManager.GetInstance().LuaState;
        // Lua integers arrive as long, so the expected value has to be 1L; an int would not
        // compare equal.
        Assert.Equal(1L, lua.GetGlobal("STARTED"));
        Assert.NotNull(start.SceneObject.GetComponent<LuaLooper>());
        // A lower bound, which leaves one of the three frames free for startup.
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
        // The quit is only requested above; the loop needs another frame to deliver it to the
        // entry.
        engine.Frames(1);

        Assert.Equal("Game.Bussiness.GameCSharpStart", start.gameStartable?.GetType().FullName);
        // The entry's type comes from an assembly loaded at run time, so the test reads its Frames
        // property by reflection.
        Assert.True((int)start.gameStartable!.GetType().GetProperty("Frames")!.GetValue(start.gameStartable)! >= 3);
        var messages = log.Lines.Select(l => l.message).ToList();
        Assert.Contains("GameCSharpStart quit", messages);
        Assert.True(messages.FindIndex(m => m.StartsWith("GameCSharpStart started, version ", StringComparison.Ordinal)) < messages.IndexOf("GameCSharpStart quit"));
    }

    [Theory]
    [InlineData("developer build", true)]
    [InlineData("release build", false)]
    public void A_broken_update_is_logged_once_with_its_traceback_shown_once_in_a_developer_build_and_the_frames_go_on(string _, bool debug)
    {
        var lua = LuaHostManager.GetInstance().LuaState;
        // Replaces the working UpdateBeat before GameStart exists. It counts first and fails
        // afterwards, so BEATS keeps rising only if frames go on after the error.
        lua.DoString("""
            function UpdateBeat(dt)
              BEATS = (BEATS or 0) + 1
              local broken = nil
              return broken.field
            end
            """);
        GameContext.GetInstance().isDebug = debug;
        // The overlay is looked for under this canvas path, so the objects must exist before the
        // first error occurs.
        var canvas = new SceneObject("CanvasContainer");
        canvas.AddComponent<Engine.UI.Canvas>();
        SceneObject.CreateUI("BaseCanvas", canvas.Transform);
        using var log = new LogCapture();
        var start = new SceneObject("MainCamera").AddComponent<GameStart>();

        engine.Frames(10);

        Assert.True((long)lua.GetGlobal("BEATS")! >= 9);
        var errors = log.Lines.Where(l => l.level == LogLevel.Error && l.message.StartsWith("UpdateBeat: ", StringComparison.Ordinal)).ToList();
        // The same failure recurs frame after frame, yet only one line may reach the log.
        var error = Assert.Single(errors);
        Assert.Contains("attempt to index a nil value", error.message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error.message, StringComparison.Ordinal);
        var overlay = start.SceneObject.GetComponent<ScriptErrorOverlay>()!;
        // Repeats are still counted in the overlay under the full message, so silence in the log
        // does not mean the error stopped.
        Assert.True(overlay.Seen[error.message] >= 9);
        var shown = SceneObject.Find("CanvasContainer/BaseCanvas/" + ScriptErrorOverlay.ObjectName);
        if (debug)
        {
            Assert.NotNull(shown);
            Assert.StartsWith("UpdateBeat: ", shown.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!.Content, StringComparison.Ordinal);
        }
        else
        {
            // In a release build the error is logged and counted but must not appear on the
            // player's screen.
            Assert.Null(shown);
        }
    }

    [Fact]
    public void A_table_growing_in_every_update_ends_in_a_memory_error_naming_the_limit_and_the_frames_go_on()
    {
        var lua = LuaHostManager.GetInstance().LuaState;
        Assert.Equal(ShellSettings.Limits.LuaMemoryBytes, lua.MemoryLimit);
        lua.MemoryLimit = 48L << 20;
        lua.DoString("""
            HOARD = {}
            function UpdateBeat(dt)
              BEATS = (BEATS or 0) + 1
              for i = 1, 200000 do HOARD[#HOARD + 1] = string.rep('x', 64) .. i end
            end
            """);
        using var log = new LogCapture();
        new SceneObject("MainCamera").AddComponent<GameStart>();

        engine.Frames(10);

        Assert.True((long)lua.GetGlobal("BEATS")! >= 9);
        var error = Assert.Single(log.Lines, l => l.level == LogLevel.Error && l.message.StartsWith("UpdateBeat: ", StringComparison.Ordinal));
        Assert.Contains("not enough memory", error.message, StringComparison.Ordinal);
        Assert.Contains($"the Lua memory limit of {48L << 20} bytes (luaMemoryBytes) was reached", error.message, StringComparison.Ordinal);
        Assert.InRange(lua.MemoryBytes, 1, 48L << 20);
    }
}
