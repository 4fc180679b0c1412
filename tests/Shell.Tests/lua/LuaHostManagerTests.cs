/*
 * Drives the Lua host manager through module lookup in script tables, loose files and override
 * folders, and through language data, setup errors, import and the release of dropped references.
 * The constructor points the manager's static hooks at fakes. A test then sets its flags and paths
 * and calls Start, which initialises the singleton and returns its Lua state. The
 * working-directory hook and the debug data path are static too, so tests that change them restore
 * them in a finally block.
 */
using Engine.Lua;
using Game.Logic;

namespace Shell.Tests.lua;

[Collection(Collections.Runtime)]
public sealed class LuaHostManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so a new runtime is in place before the
    /// static hooks are set.
    /// </summary>
    private readonly ShellRuntime runtime = new();
    private readonly FakeLuaContext ctx = new();
    private readonly FakeAssetSource assets = new();

    public LuaHostManagerTests()
    {
        LuaHostManager.ContextProvider = () => ctx;
        LuaHostManager.IsWindowPlayerOverride = () => false;
        ctx.LuaAssetLoader = new LuaBundleLoader(ctx, false, assets);
    }

    public void Dispose() => runtime.Dispose();

    private LuaState Start()
    {
        var host = LuaHostManager.GetInstance();
        // The context must hold the manager's own state before Initialize, so that both work on
        // the same Lua globals.
        ctx.LuaState = host.LuaState;
        host.Initialize(null, null);
        return host.LuaState;
    }

    /// <summary>
    /// The result is whatever follows the last slash: the whole input if there is none, an empty
    /// string if the slash comes last.
    /// </summary>
    [Theory]
    [InlineData("nested", "base/setupfiles", "setupfiles")]
    [InlineData("data path", "data/cfg/item_list", "item_list")]
    [InlineData("bare", "GameLuaStart", "GameLuaStart")]
    [InlineData("trailing slash", "data/cfg/", "")]
    public void Get_file_name_takes_the_last_segment(string _, string path, string expected)
    {
        Assert.Equal(expected, LuaHostManager.GetInstance().GetFileName(path));
    }

    [Fact]
    public void Package_branch_serves_modules_from_the_script_tables_once()
    {
        // The setup module is requested as base/setupfiles but stored under its short name, while
        // game/util is stored by full path, so both kinds of lookup are used.
        assets.Files[LuaBundleLoader.BusinessFirst] = FakeAssetSource.Table(("setupfiles", "setup_ran = (setup_ran or 0) + 1"), ("game/util", "return { answer = 42 }"));
        assets.Files[LuaBundleLoader.BusinessDataFirst] = FakeAssetSource.Table(("data/items/drop", "return { drop = 'sword' }"));
        ctx.LuaAssetLoader!.Deal();
        var lua = Start();
        using var log = new LogCapture();

        LuaHostManager.GetInstance().SetupFiles();
        // Dots and slashes in a module name are equal here: game.util finds the entry game/util.
        lua.DoString("u = require('game.util') d = require('data/items/drop')");
        Assert.Equal(1L, lua.GetGlobal("setup_ran"));
        Assert.Equal(42L, lua.GetGlobal("u.answer"));
        Assert.Equal("sword", lua.GetGlobal("d.drop"));
        // No override folder is in use, so the flag is false; the override test below covers true.
        Assert.Equal(false, lua.GetGlobal("__G__HAS_LOACL_CONFIG"));
        Assert.EndsWith("/lua/?.lua", (string)lua.GetGlobal("package.path")!);
        Assert.True(StringPoolUtils.mute, "the game's run converts Lua strings through the pools");

        // Clearing package.loaded forces a new search. The table gave its entry away at the first
        // require, so the module can't be loaded again.
        var e = Assert.Throws<LuaException>(() => lua.DoString("package.loaded['game/util'] = nil require('game/util')"));
        Assert.Contains("module 'game/util' not found", e.Message);
        Assert.Contains("Key不存在, path[game/util], name[util], 总数[0]：", log.Text);
    }

    [Fact]
    public void Language_data_is_served_once_per_preparation()
    {
        var lua = Start();
        // LoadLanguageData stores its result in the Lua table ctx, which has to exist first.
        lua.DoString("ctx = {}");
        ctx.LanguageText = System.Text.Encoding.UTF8.GetBytes("LanguageData = { hello = 'hi' } return LanguageData");
        LuaHostManager.GetInstance().LoadLanguageData();
        // Serving the text clears it, so each load needs newly prepared text.
        Assert.Null(ctx.LanguageText);
        Assert.Equal("hi", lua.GetGlobal("ctx.languageLuaTableData.hello"));
        // LanguageData exists, so the module is dropped and required again: nothing new was prepared.
        var e = Assert.Throws<LuaException>(() => LuaHostManager.GetInstance().LoadLanguageData());
        Assert.Contains("module 'language_data' not found", e.Message);
    }

    [Fact]
    public void Setup_module_errors_are_logged_outside_developer_mode()
    {
        assets.Files[LuaBundleLoader.BusinessFirst] = FakeAssetSource.Table(("setupfiles", "error('broken setup')"));
        // Loading completes only when both first files have arrived; an empty data table is enough
        // for that.
        assets.Files[LuaBundleLoader.BusinessDataFirst] = FakeAssetSource.Table();
        ctx.LuaAssetLoader!.Deal();
        Start();
        using var log = new LogCapture();
        // A setup error must be logged and not thrown here, so the call stands without an
        // assertion around it.
        LuaHostManager.GetInstance().SetupFiles();
        Assert.Contains("base/setupfiles读取失败", log.Text);
        Assert.Contains("broken setup", log.Text);
    }

    [Fact]
    public void Missing_setup_module_is_logged_and_compile_errors_name_the_module()
    {
        assets.Files[LuaBundleLoader.BusinessFirst] = FakeAssetSource.Table(("bad", "local = = 1"));
        assets.Files[LuaBundleLoader.BusinessDataFirst] = FakeAssetSource.Table();
        ctx.LuaAssetLoader!.Deal();
        var lua = Start();
        using var log = new LogCapture();
        // The tables hold no setup module, which is only logged. The syntax error in 'bad',
        // required directly, does raise.
        LuaHostManager.GetInstance().SetupFiles();
        Assert.Contains("module 'base/setupfiles' not found", log.Text);
        var e = Assert.Throws<LuaException>(() => lua.DoString("require('bad')"));
        Assert.Contains("error loading module 'bad'", e.Message);
        // Neither failure may leave values on the Lua stack.
        Assert.Equal(0, LuaApi.lua_gettop(lua.Handle));
    }

    [Fact]
    public void Developer_branch_reads_loose_files_relative_to_the_working_directory()
    {
        var root = Directory.CreateTempSubdirectory("luahost");
        try
        {
            // The working directory is root/bin, and scripts are looked up beside it: code in
            // ../lua, data in ../data/lua.
            var cwd = Directory.CreateDirectory(Path.Combine(root.FullName, "bin")).FullName;
            Directory.CreateDirectory(Path.Combine(root.FullName, "lua", "base"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "data", "lua", "cfg"));
            File.WriteAllText(Path.Combine(root.FullName, "lua", "base", "setupfiles.lua"), "loaded = {} function RequireDataLua(n) loaded[#loaded + 1] = require(n) end");
            File.WriteAllText(Path.Combine(root.FullName, "data", "lua", "cfg", "items.lua"), "return 'items'");
            // Set before Start, so that the manager never looks in the real working directory.
            LuaHostManager.CurrentDirectory = () => cwd;
            ctx.Editor = true;
            var lua = Start();
            LuaHostManager.GetInstance().SetupFiles();
            lua.DoString("first = loaded[1]");
            Assert.Equal("items", lua.GetGlobal("first"));
        }
        finally
        {
            // The hook is static, so leaving it changed would send later tests to a deleted
            // folder.
            LuaHostManager.CurrentDirectory = Directory.GetCurrentDirectory;
            root.Delete(true);
        }
    }

    [Fact]
    public void A_loose_data_script_that_raises_is_logged_with_its_message()
    {
        var root = Directory.CreateTempSubdirectory("luahost");
        try
        {
            var cwd = Directory.CreateDirectory(Path.Combine(root.FullName, "bin")).FullName;
            Directory.CreateDirectory(Path.Combine(root.FullName, "lua", "base"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "data", "lua"));
            File.WriteAllText(Path.Combine(root.FullName, "lua", "base", "setupfiles.lua"), "function RequireDataLua(n) return require(n) end");
            File.WriteAllText(Path.Combine(root.FullName, "data", "lua", "bad.lua"), "error('bad data')");
            LuaHostManager.CurrentDirectory = () => cwd;
            ctx.Editor = true;
            Start();
            using var log = new LogCapture();
            // The error raised by bad.lua must not escape SetupFiles; it ends up in the log with
            // its message and a Lua position.
            LuaHostManager.GetInstance().SetupFiles();
            Assert.Contains("[ERROR]", log.Text);
            Assert.Contains("bad data", log.Text);
            Assert.Contains("Lua (at ", log.Text);
        }
        finally
        {
            LuaHostManager.CurrentDirectory = Directory.GetCurrentDirectory;
            root.Delete(true);
        }
    }

    [Fact]
    public void Windows_overrides_serve_data_modules_and_raise_the_flag()
    {
        var root = Directory.CreateTempSubdirectory("luaoverride");
        var saved = PathContext.TempDebugDataPath;
        try
        {
            // Overrides live in the lua folder under the debug data path, without the data
            // segment: data.items.drop is read from lua/items/drop.lua.
            Directory.CreateDirectory(Path.Combine(root.FullName, "lua", "items"));
            File.WriteAllText(Path.Combine(root.FullName, "lua", "items", "drop.lua"), "return 'local drop'");
            PathContext.TempDebugDataPath = root.FullName;
            LuaHostManager.IsWindowPlayerOverride = () => true;
            // Capture begins before Start because the count of local files is logged during
            // initialisation.
            using var log = new LogCapture();
            var lua = Start();
            Assert.Equal(true, lua.GetGlobal("__G__HAS_LOACL_CONFIG"));
            // Single also proves that the folder is reported once, not once per lookup.
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(log.Text, "当前有1个本地配置文件"));
            lua.DoString("a = require('data.items.drop')");
            Assert.Equal("local drop", lua.GetGlobal("a"));
        }
        finally
        {
            PathContext.TempDebugDataPath = saved;
            root.Delete(true);
        }
    }

    [Theory]
    [InlineData("not a text", "import(5)", "string expected, got number")]
    [InlineData("not a table", "Engine = { Value = 1 } import('Engine.Value')", "expect Engine.Value is type table")]
    [InlineData("missing", "import('No.Such')", "expect No.Such is type table")]
    [InlineData("clash", "Game.Logic.Thing = 1 Thing = 2 import('Game.Logic')", "Thing had existed, import can't overload it.")]
    public void Import_errors(string _, string chunk, string message)
    {
        var lua = Start();
        // Registers the namespace so that the clash row can assign Game.Logic.Thing. Import then
        // finds a global Thing already there and refuses to replace it.
        lua.Classes.GetNamespace("Game.Logic");
        var e = Assert.Throws<LuaException>(() => lua.DoString(chunk));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Import_copies_public_entries_only()
    {
        var lua = Start();
        // Import copies the entries of the named table into the globals and leaves out names that
        // begin with an underscore.
        lua.DoString("Game = { Asset = { Loader = 1, _hidden = 2 } } ok = import('Game.Asset')");
        Assert.Equal(true, lua.GetGlobal("ok"));
        Assert.Equal(1L, lua.GetGlobal("Loader"));
        Assert.Null(lua.GetGlobal("_hidden"));
    }

    [Fact]
    public void References_dropped_by_finalisers_are_freed_at_the_next_frame()
    {
        using var engine = ShellFixture.Create().Runtime(runtime).Build();
        var lua = Start();
        lua.DoString("Widget = { New = function() return { Tick = function() end } end }");
        DropProxy();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finaliser only queues the references, at least two of them, since Lua may not be
        // touched from its thread. The next frame frees them on the loop's side.
        Assert.True(lua.PendingReleaseCount >= 2);
        engine.Frames(1);
        Assert.Equal(0, lua.PendingReleaseCount);
    }

    /// <summary>
    /// Kept out of line so that no local of the caller still holds the proxy when the collector
    /// runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropProxy() => new LuaTableProxy("Widget").CallMethod("Tick");
}
