/*
 * Tests the C# classes between game code and Lua scripts: the stepwise preloader, the table proxy,
 * and the sound, timer and shader managers. Each test gets its own Lua state, whose module reader
 * makes up modules by name. Preloader steps never run by themselves: the delay callback queues
 * them, and RunSteps or the test itself runs them, so no real time passes.
 */
using Engine.Lua;
using Game.Logic;

namespace Shell.Tests.lua;

[Collection(Collections.Runtime)]
public sealed class ScriptBridgeTests : IDisposable
{
    private readonly ShellRuntime runtime = new();
    private readonly FakeLuaContext ctx = new();
    private readonly LuaState lua = new();
    private readonly Queue<Action> scheduled = new();

    public ScriptBridgeTests()
    {
        lua.Start();
        ctx.LuaState = lua;
        // Each 'mod' module adds one to the global loaded, which lets tests count loads. 'broken'
        // is found but raises when run, and for other names null means not found.
        lua.ModuleReader = name => name.StartsWith("mod", StringComparison.Ordinal)
            ? System.Text.Encoding.UTF8.GetBytes($"loaded = (loaded or 0) + 1 return '{name}'")
            : name == "broken" ? "error('module raised')"u8.ToArray() : null;
    }

    public void Dispose()
    {
        lua.Dispose();
        runtime.Dispose();
    }

    private (LuaPreloadProcessor Pre, List<string> Ends) Preloader()
    {
        // Takes the place of the real timer: checks the requested delay and queues the action
        // instead of waiting.
        var pre = new LuaPreloadProcessor(ctx, (delay, action) =>
        {
            Assert.Equal(0.01f, delay);
            scheduled.Enqueue(action);
        });
        var ends = new List<string>();
        // Two end actions are added so that tests can check that both run, and in the order added.
        pre.AddEndEvent(() => ends.Add("timing"));
        pre.AddEndEvent(() => ends.Add("enter"));
        return (pre, ends);
    }

    private int RunSteps()
    {
        var steps = 0;
        // The limit of 100 ends the test if a preloader keeps scheduling itself.
        while (scheduled.TryDequeue(out var a) && steps < 100)
        {
            a();
            steps++;
        }
        return steps;
    }

    /// <summary>
    /// Progress is the share of names handled, reported step by step. Twenty names rise by 30 a
    /// step, so the default span is six, and the last two names bring it to 100. A list shorter
    /// than the span reports 0 throughout. A span of 2.5 is rounded to 2, so four names give 0, 50,
    /// 100.
    /// </summary>
    [Theory]
    [InlineData("twenty names, default span", 20, null, new float[] { 0, 30, 60, 90, 100, 100 })]
    [InlineData("shorter than the span", 3, null, new float[] { 0, 0, 0 })]
    [InlineData("empty list", 0, null, new float[] { 0, 0 })]
    [InlineData("span 2.5 rounds to 2", 4, 2.5, new float[] { 0, 50, 100, 100 })]
    [InlineData("span below 1 becomes 1", 2, 0.0, new float[] { 0, 50, 100, 100 })]
    public void Preloader_steps_and_progress(string _, int names, double? span, float[] progress)
    {
        lua.DoString("_LuaPreload = {} for i = 1, " + names + " do _LuaPreload[i] = 'mod' .. i end");
        // A null span leaves the global unset, which selects the default.
        if (span is { } s)
        {
            lua.SetGlobal("_LuaPreloadSpan", s);
        }
        var (pre, ends) = Preloader();
        using var log = new LogCapture();
        pre.Deal();
        RunSteps();
        Assert.Equal(progress, ctx.Progress.Select(p => (float)Math.Round(p.Value, 3)));
        Assert.All(ctx.Progress, p => Assert.Equal("i18n:IDS_CSHARP_PREPARE_RESOURCES_FILE", p.Text));
        // With no names the counter is never created, so the expected value is null, not 0.
        Assert.Equal(names == 0 ? null : (long)names, lua.GetGlobal("loaded"));
        Assert.Equal(["timing", "enter"], ends);
        // Only the span of 0 is corrected with a log line; rounding 2.5 is silent.
        Assert.Equal(span is 0.0, log.Text.Contains("_LuaPreloadSpan=0 is below 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Absent_list_runs_end_actions_after_two_delays()
    {
        var (pre, ends) = Preloader();
        pre.Deal();
        // Without a list there is nothing to load, but the end actions still come only after two
        // scheduled steps.
        Assert.Equal(2, RunSteps());
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void Blank_names_are_skipped_but_counted()
    {
        lua.DoString("_LuaPreloadSpan = 1 _LuaPreload = { 'mod1', '  ', 'mod2' }");
        var (pre, _) = Preloader();
        pre.Deal();
        RunSteps();
        Assert.Equal(2L, lua.GetGlobal("loaded"));
        // The blank name stays in the total, so each step is a third of 100, although only two
        // modules are loaded.
        Assert.Equal(new float[] { 0, 33.333f, 66.667f, 100, 100 }, ctx.Progress.Select(p => (float)Math.Round(p.Value, 3)));
    }

    [Fact]
    public void Module_error_ends_the_preload_and_the_game_is_not_entered()
    {
        lua.DoString("_LuaPreload = { 'mod1', 'broken', 'mod2' }");
        var (pre, ends) = Preloader();
        pre.Deal();
        // Deal only schedules the step, so the error appears when the step runs. The default span
        // covers all three names, so mod1 and broken fall into this same step.
        var step = scheduled.Dequeue();
        var e = Assert.Throws<LuaException>(step);
        Assert.Contains("module raised", e.Message);
        // Nothing is scheduled after the error, so the remaining names and the end actions are
        // given up.
        Assert.Empty(scheduled);
        Assert.Empty(ends);
    }

    [Fact]
    public void Preload_list_of_the_wrong_type_is_an_error()
    {
        lua.DoString("_LuaPreload = 'mod1'");
        // The wrong type is found in Deal itself, before a step is scheduled.
        Assert.Throws<LuaException>(() => Preloader().Pre.Deal());
    }

    /// <summary>
    /// The messages are matched letter for letter, spelling included. Except for the empty name,
    /// they are wrapped in an outer text naming the class; only the start is compared, because
    /// Lua's own error text may follow.
    /// </summary>
    [Theory]
    [InlineData("empty name", "", "LuaTableProcy实例化失败, className为空:")]
    [InlineData("no class", "Missing", "LuaTableProcy实例化Missing出错了：LuaTableProcy实例化失败, Missing类没有定义")]
    [InlineData("no New", "NoNew", "LuaTableProcy实例化NoNew出错了：LuaTableProcy实例化失败, NoNew类没有定义New方法")]
    [InlineData("New raises", "Raises", "LuaTableProcy实例化Raises出错了：")]
    public void Proxy_construction_errors(string _, string className, string message)
    {
        lua.DoString("NoNew = {} Raises = { New = function() error('ctor failed') end }");
        var e = Assert.Throws<LuaException>(() => new LuaTableProxy(className, lua));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Proxy_resolves_each_method_once_hit_or_miss()
    {
        lua.DoString("""
            Widget = { New = function() local o = { calls = 0 } function o:Tick(x) self.calls = self.calls + (x or 1) end return o end }
            """);
        var proxy = new LuaTableProxy("Widget", lua);
        // Measured after construction, so the later comparison covers just the method calls.
        var top = LuaApi.lua_gettop(lua.Handle);
        proxy.CallMethod("Tick");
        proxy.CallMethod("Tick", 5);
        // A missing method is ignored without an error, and the miss is remembered.
        proxy.CallMethod("Later");
        lua.SetGlobal("w", proxy.GetChunk());
        // Both methods are replaced on the object itself, yet the proxy keeps its first lookups.
        // Tick still runs the old code, giving 1 + 5 + 1 = 7 and not -100, and Later stays a miss,
        // so late is never set.
        lua.DoString("function w:Later() self.late = true end function w:Tick() self.calls = -100 end");
        proxy.CallMethod("Later");
        proxy.CallMethod("Tick");
        Assert.Equal(top, LuaApi.lua_gettop(lua.Handle));
        Assert.Equal(7L, lua.GetGlobal("w.calls"));
        Assert.Null(lua.GetGlobal("w.late"));
        Assert.NotNull(proxy.GetMethod("Tick"));
        Assert.Null(proxy.GetMethod("Later"));
    }

    [Fact]
    public void After_a_live_reload_the_proxy_calls_the_new_methods_on_the_same_object()
    {
        const string Module = """
            Widget = Widget or {}
            Widget.__index = Widget
            function Widget.New() return setmetatable({ calls = 0 }, Widget) end
            function Widget:Tick() self.calls = self.calls + STEP end
            return Widget
            """;
        var file = Path.Combine(Directory.CreateTempSubdirectory("reload-").FullName, "widget.lua");
        File.WriteAllText(file, Module.Replace("STEP", "1", StringComparison.Ordinal));
        // dofile bypasses require, so the module is entered in package.loaded by hand for the
        // reload to find. The long brackets keep backslashes in the path from being read as
        // escapes.
        lua.DoString($"package.loaded['widget'] = dofile([[{file}]])");
        var proxy = new LuaTableProxy("Widget", lua);
        proxy.CallMethod("Tick");
        // The new version starts from an empty table instead of reusing Widget, so old methods
        // can't survive just because the table is the same.
        File.WriteAllText(file, Module.Replace("Widget = Widget or {}", "Widget = {}", StringComparison.Ordinal).Replace("STEP", "100", StringComparison.Ordinal));

        var result = LuaHotReload.Reload(lua, "widget", file, TimeProvider.System);
        proxy.CallMethod("Tick");

        Assert.Equal(HotReloadOutcome.Reloaded, result.Outcome);
        lua.SetGlobal("w", proxy.GetChunk());
        // One old Tick added 1 and one new Tick added 100. The sum shows that the object kept its
        // state while the proxy dropped its remembered method.
        Assert.Equal(101L, lua.GetGlobal("w.calls"));
        Assert.Equal(true, lua.DoBuffer("return package.loaded.widget == Widget and getmetatable(w) == Widget"u8));
    }

    [Fact]
    public void Collected_proxy_queues_its_references_for_the_main_thread()
    {
        lua.DoString("Widget = { New = function() return { Tick = function() end } end }");
        MakeGarbageProxy();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(lua.PendingReleaseCount >= 2);
        // No frame loop runs in this test, so the queue is emptied by hand on the test's thread.
        lua.ReleasePendingReferences();
        Assert.Equal(0, lua.PendingReleaseCount);
    }

    /// <summary>
    /// Not inlined, so that the proxy is unreachable once this method returns.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MakeGarbageProxy() => new LuaTableProxy("Widget", lua).CallMethod("Tick");

    [Fact]
    public void Sound_manager_retries_until_the_scripts_define_it()
    {
        var sound = new CSSoundManager { State = lua };
        // The scripts are not there yet, so this sound is dropped, not kept for later. The failed
        // lookup isn't remembered either, and that is why 7 is the first id played below.
        sound.PlayButton(3);
        Assert.Null(sound.SetFunction());
        lua.DoString("SoundManager = { Instance = { played = {} } } function SoundManager.Instance:Play(id) self.played[#self.played + 1] = id end");
        sound.PlayButton(7);
        sound.PlayButton(8);
        lua.DoString("n, first = #SoundManager.Instance.played, SoundManager.Instance.played[1]");
        Assert.Equal(2L, lua.GetGlobal("n"));
        Assert.Equal(7L, lua.GetGlobal("first"));
    }

    [Fact]
    public void Timer_manager_keeps_duplicates_and_removes_the_first()
    {
        var timers = TimerManager.GetInstance();
        var task = new TimerTask(5, () => { });
        timers.AddTimerTask(task);
        timers.AddTimerTask(task);
        timers.RemoveTask(task);
        // Removing null is allowed and changes nothing.
        timers.RemoveTask(null);
        // The predicate ignores tasks that others may have left in the shared manager. One of the
        // two equal entries must remain.
        Assert.Single(timers.taskList, t => t == task);
        // Takes out the second entry too, so the singleton holds nothing from this test.
        timers.RemoveTask(task);
    }

    [Fact]
    public void Shader_manager_caches_the_two_shaders_and_loads_through_the_facade()
    {
        var shaders = CSShaderManager.GetInstance();
        shaders.TempInitShader();
        Assert.Same(Engine.Shader.Find("Plov/UnlitTexture"), shaders.GetShader(CSShaderManager.UnlitTexture));
        Assert.Same(Engine.Shader.Find("Plov/SceneUnitAlpaha"), shaders.GetShader(CSShaderManager.SceneUnitAlpaha));
        // Only the cached names are served; another name throws and is not looked up on demand.
        Assert.Throws<KeyNotFoundException>(() => shaders.GetShader("Other"));
        var saved = CSShaderManager.AssetLoader;
        try
        {
            var seen = new List<(string, int, int, int)>();
            // Replaces the static loader with one that records its arguments and finishes at once;
            // the finally block puts the saved one back.
            CSShaderManager.AssetLoader = (path, hold, priority, mode, done) =>
            {
                seen.Add((path, hold, priority, mode));
                done();
            };
            var completed = 0;
            shaders.InitShader("shaders/unlit", 30, "ignored", () => completed++);
            shaders.OnObjectLoaded("p", "n", () => completed++);
            // InitShader passes on the path and 30, adds 5 and 1 itself, and does not hand over
            // its third argument.
            Assert.Equal([("shaders/unlit", 30, 5, 1)], seen);
            // One completion comes from InitShader through the loader, the other from
            // OnObjectLoaded, which runs its callback directly.
            Assert.Equal(2, completed);
            Assert.Equal(2, shaders.shaderDict.Count);
        }
        finally
        {
            CSShaderManager.AssetLoader = saved;
        }
    }
}
