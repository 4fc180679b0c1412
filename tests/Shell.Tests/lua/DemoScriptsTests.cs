/*
 * Brings the demo's Lua scripts up through LuaHostManager by two routes, loose files and sealed
 * tables, and expects the same game total from both. BringUp creates the Lua state, SetupFiles
 * loads the scripts, PreloadAndEnter drains the preload steps, and StartGame runs the game object
 * by hand. FakeLuaContext and FakeAssetSource stand in for the game's context and asset packages.
 * The last test attaches a demo class to an engine behaviour and sends it pointer events.
 */
using Engine;
using Engine.Lua;
using Formats.Codecs;
using Formats.Protos;
using Game.Logic;
using Packer.Scripts;

namespace Shell.Tests.lua;

/// <summary>The demo's scripts brought up the way the game brings them up: from loose files and from packed script tables.</summary>
[Collection(Collections.Runtime)]
public sealed class DemoScriptsTests : IDisposable
{
    /// <summary>
    /// Found once for the class. If the folder is missing, the exception comes out of the static
    /// initializer, wrapped in a TypeInitializationException.
    /// </summary>
    private static readonly string DemoLua = FindDemoLua();
    private readonly ShellRuntime runtime = new();
    private readonly FakeLuaContext ctx = new();
    private readonly FakeAssetSource assets = new();

    public DemoScriptsTests()
    {
        // These hooks are static, so they are set before a test first asks for the LuaHostManager
        // instance.
        LuaHostManager.ContextProvider = () => ctx;
        LuaHostManager.IsWindowPlayerOverride = () => false;
    }

    public void Dispose() => runtime.Dispose();

    private static string FindDemoLua()
    {
        // Climbs from the test's output folder towards the drive root, where Parent is null, so
        // the search works at any build depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "demo", "lua");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("demo/lua not found above the test folder");
    }

    private LuaState BringUp()
    {
        var host = LuaHostManager.GetInstance();
        // The context gets the Lua state before Initialize runs, so code that reaches the state
        // through the context finds it.
        ctx.LuaState = host.LuaState;
        host.Initialize(null, null);
        // The table has to exist before language data is loaded, because the packed test reads
        // that data back as a field of ctx.
        host.LuaState.DoString("ctx = {}");
        return host.LuaState;
    }

    private void PreloadAndEnter(LuaState lua)
    {
        // Takes the place of a timer: the requested delay is ignored and steps run in the order
        // they were scheduled.
        var steps = new Queue<Action>();
        var entered = false;
        var pre = new LuaPreloadProcessor(ctx, (_, a) => steps.Enqueue(a));
        pre.AddEndEvent(() => entered = true);
        pre.Deal();
        // The cap of 50 turns a preloader that keeps scheduling itself into a failed assertion
        // instead of a hang.
        for (var i = 0; i < 50 && steps.TryDequeue(out var step); i++)
        {
            step();
        }
        Assert.True(entered);
        Assert.Equal(30L, lua.GetGlobal("PRELOADED"));
        Assert.Equal(100f, ctx.Progress[^1].Value);
    }

    private static LuaTableProxy StartGame()
    {
        // The game's screens need its own native classes, which this host lacks; its preparation runs alone.
        var game = new LuaTableProxy("GameLuaStart");
        game.CallMethod("Prepare");
        // One fixed step and two updates give the fixedSteps of 1 and frames of 2 that the
        // loose-file test expects.
        game.CallMethod("FixedUpdate");
        game.CallMethod("Update");
        game.CallMethod("Update");
        return game;
    }

    [Fact]
    public void From_loose_files_in_developer_mode()
    {
        ctx.Editor = true;
        // Developer mode resolves scripts from this directory, so it is redirected before the host
        // is brought up.
        LuaHostManager.CurrentDirectory = () => DemoLua;
        var lua = BringUp();
        using var log = new LogCapture();
        LuaHostManager.GetInstance().SetupFiles();
        Assert.Equal(true, lua.GetGlobal("SETUP_DONE"));
        PreloadAndEnter(lua);
        var game = StartGame();
        // Publishing the chunk as a global lets the assertions use dotted paths such as "g.total".
        lua.SetGlobal("g", game.GetChunk());
        Assert.Equal(1395L, lua.GetGlobal("g.total"));
        // Lua lists start at 1, so this is the second item; an entry that is no table yields null
        // and fails the comparison.
        Assert.Equal("shield", lua.GetTable("g.items")![2] is LuaTable item ? item["name"] : null);
        Assert.Equal(2L, lua.GetGlobal("g.frames"));
        Assert.Equal(1L, lua.GetGlobal("g.fixedSteps"));
    }

    [Fact]
    public void From_packed_script_tables_with_schemas_and_language()
    {
        // The tables are sealed with the same key text that the fake context holds, since the
        // loader must open them again.
        var key = XxTeaKey.FromText(FakeLuaContext.Key);
        var sealedTables = ScriptTablePacker.Seal(ScriptTablePacker.Collect(DemoLua, ""), ScriptTableKind.Business, key);
        assets.Files[LuaBundleLoader.BusinessFirst] = sealedTables.First;
        var dataFolder = Path.Combine(DemoLua, "..", "data", "lua");
        // The prefix puts data scripts under "data/", keeping their names apart from the business
        // scripts collected without one.
        assets.Files[LuaBundleLoader.BusinessDataFirst] = ScriptTablePacker.Seal(ScriptTablePacker.Collect(dataFolder, "data/"), ScriptTableKind.Data, key).First;
        assets.Schemas.Add(ProtoSchemaCompiler.CompileFolder(Path.Combine(DemoLua, "protos")));
        var loader = new LuaBundleLoader(ctx, false, assets);
        var schemas = new ProtoBufBundleLoader(ctx, assets);
        // The loader is attached and filled before BringUp, so the packed scripts are in place
        // when the host starts to need them.
        ctx.LuaAssetLoader = loader;
        loader.Deal();
        schemas.Deal();
        Assert.True(loader.IsCompleted() && schemas.IsCompleted());

        var lua = BringUp();
        // Schemas are registered only after BringUp has given the context its Lua state, and
        // before the scripts that decode messages run.
        schemas.LoadAllProto();
        ctx.LanguageText = File.ReadAllBytes(Path.Combine(DemoLua, "language_data.lua"));
        LuaHostManager.GetInstance().LoadLanguageData();
        Assert.Equal("你好", lua.GetGlobal("ctx.languageLuaTableData.hello"));
        LuaHostManager.GetInstance().SetupFiles();
        PreloadAndEnter(lua);
        var game = StartGame();
        lua.SetGlobal("g", game.GetChunk());
        Assert.Equal("MAGE", lua.GetGlobal("g.login.job"));
        Assert.Equal(4L, (lua.GetTable("g.login.scores")!)[3]);
        Assert.Contains("\"total\":1395", (string)lua.GetGlobal("g.status")!);
        Assert.Contains("\"items\":2", (string)lua.GetGlobal("g.status")!);

        var sound = CSSoundManager.GetInstance();
        // The sound manager calls into Lua through this state, so it is assigned before
        // PlayButton; the id 42 is then read back from the Lua side.
        sound.State = lua;
        sound.PlayButton(42);
        Assert.Equal(42L, lua.GetGlobal("SoundManager.Instance.last"));
    }

    [Fact]
    public void Behaviour_forwards_to_the_demo_class()
    {
        ctx.Editor = true;
        LuaHostManager.CurrentDirectory = () => DemoLua;
        var lua = BringUp();
        LuaHostManager.GetInstance().SetupFiles();
        // Both modules are loaded up front because SetClass looks the class up by name and the
        // click reports to SoundManager.
        lua.DoString("require('SoundManager') require('ui/ClickCounter')");
        // The fixture is built on the runtime that this test class already owns, so the Lua state
        // set up above stays in use.
        using var engine = ShellFixture.Create().Step(0.05).Runtime(runtime).Build();
        var button = new SceneObject("button").AddComponent<LuaBehaviourDownUpBase>();
        var chunk = button.SetClass("ClickCounter");
        Assert.NotNull(chunk);
        button.OnPointerDown(new Engine.Events.PointerEventData());
        button.OnPointerUp(new Engine.Events.PointerEventData());
        engine.Frames(2);
        lua.SetGlobal("c", chunk);
        Assert.Equal(true, lua.GetGlobal("c.started"));
        // A lower bound is used because the test only needs proof that stepping reached the Lua
        // object, not an exact count.
        Assert.True((long)lua.GetGlobal("c.steps")! >= 2);
        Assert.NotNull(lua.GetGlobal("c.transform"));
        Assert.Equal(1L, lua.GetGlobal("c.downs"));
        Assert.Equal(1L, lua.GetGlobal("c.ups"));
        Assert.Equal(1001L, lua.GetGlobal("SoundManager.Instance.last"));
        // A failed SetClass must leave the earlier binding alone, which is why the same chunk is
        // expected afterwards.
        Assert.Throws<LuaException>(() => button.SetClass("NoSuchClass"));
        Assert.Same(chunk, button.GetClass());
    }
}
