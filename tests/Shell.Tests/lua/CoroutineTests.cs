/*
 * Runs Lua coroutines and timer tasks against a stepped engine clock and checks the exact frame in
 * which each resumes or fires. Scripts record their progress in Lua globals, which the tests read
 * back through ScriptHost after advancing frames. Timers and time scale are process-wide, so the
 * first class resets them after each test. The second class replaces the bare engine with asset
 * packages and a server, prepared asynchronously before the test starts.
 */
using Engine;
using Game.Asset;
using Game.Logic;
using Shell.Tests.assets;

namespace Shell.Tests.lua;

/// <summary>Timers and coroutines advanced by the looper on the engine's clock (0.1 s frames).</summary>
[Collection(Collections.Runtime)]
public sealed class CoroutineTests : IDisposable
{
    private readonly ShellFixture engine = ShellFixture.Create().Build();
    /// <summary>
    /// Field initializers run in textual order, so the engine exists before the script host;
    /// Dispose takes them down in reverse.
    /// </summary>
    private readonly ScriptHost host = new(GameContext.GetInstance());

    public void Dispose()
    {
        // TimerManager is a singleton, so a task left by a failed test would otherwise fire in a
        // later one.
        TimerManager.GetInstance().taskList.Clear();
        Time.TimeScale = 1;
        host.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void Waits_for_frames_seconds_and_conditions_are_straight_line_code()
    {
        // Each mark stores a step name and frame number, such as "frames@3", so one joined string
        // carries both order and timing.
        host.Run("""
            steps = {}
            local function mark(what) steps[#steps + 1] = what .. '@' .. Time.FrameCount end
            StartCoroutine(function()
              mark('start')
              WaitForFrames(3)
              mark('frames')
              WaitForSeconds(1)
              mark('second')
              WaitUntil(function() return go end)
              mark('until')
              coroutine.yield()
              mark('yield')
            end)
            """);
        // Run returns once the coroutine reaches its first wait, so "start" has already been
        // marked in this same frame and its offset is 0.
        var start = Time.FrameCount;
        engine.Frames(20);
        host.Run("go = true");
        engine.Frames(3);
        host.Run("joined = table.concat(steps, ' ')");
        var marks = ((string)host["joined"]!).Split(' ').Select(m => long.Parse(m.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture) - start).ToArray();
        Assert.Equal(["start", "frames", "second", "until", "yield"], ((string)host["joined"]!).Split(' ').Select(m => m.Split('@')[0]));
        Assert.Equal(0, marks[0]);
        Assert.Equal(3, marks[1]);
        // One second is ten 0.1 s frames; the range allows an eleventh in case rounding leaves the
        // tenth just short.
        Assert.InRange(marks[2] - marks[1], 10, 11);
        // The flag is set after frame 20, so the condition is first seen true in frame 21, and the
        // plain yield then costs one more frame.
        Assert.Equal(21, marks[3]);
        Assert.Equal(22, marks[4]);
    }

    [Fact]
    public void A_failing_coroutine_is_logged_with_its_traceback_and_the_others_go_on()
    {
        using var log = ShellFixture.CaptureLog();
        host.Run("""
            count = 0
            StartCoroutine(function() WaitForFrames(1) local t = nil; return t.field end)
            StartCoroutine(function() while true do count = count + 1 coroutine.yield() end end)
            """);
        engine.Frames(5);
        var error = Assert.Single(log.Lines, l => l.level == LogLevel.Error);
        Assert.Contains("attempt to index a nil value", error.message, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error.message, StringComparison.Ordinal);
        // The healthy coroutine counts once when started and once in each of the five frames,
        // including the one in which the other fails.
        Assert.Equal(6L, host["count"]);
        // Waiting needs a coroutine to suspend, so a call from the main chunk must raise an error
        // instead of returning at once.
        var misuse = Assert.Throws<Engine.Lua.LuaException>(() => host.Run("WaitForSeconds(1)"));
        Assert.Contains("inside a coroutine", misuse.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lua_function_given_to_a_pool_thread_runs_on_the_main_thread_in_a_later_frame()
    {
        host.Run("Loom.RunAsync(function() ranIn = Time.FrameCount end) queuedIn = Time.FrameCount");
        Assert.True(engine.RunUntil(() => host["ranIn"] is not null, 5000));
        // The comparison is strict: a callback run directly inside RunAsync would record the
        // queueing frame and fail.
        Assert.True((long)host["ranIn"]! > (long)host["queuedIn"]!);
    }

    [Fact]
    public void Timer_tasks_fire_once_on_the_scaled_or_the_unscaled_clock_and_a_raising_one_is_logged()
    {
        // The third argument selects the unscaled clock; without it a task follows TimeScale.
        // Delays are in milliseconds.
        host.Run("""
            fired = {}
            TimerManager.GetInstance():AddTimerTask(TimerTask.New(250, function() fired[#fired + 1] = 'scaled@' .. Time.FrameCount end))
            TimerManager.GetInstance():AddTimerTask(TimerTask.New(250, function() fired[#fired + 1] = 'real@' .. Time.FrameCount end, true))
            TimerManager.GetInstance():AddTimerTask(TimerTask.New(50, function() error('timer broke') end))
            """);
        var start = Time.FrameCount;
        Time.TimeScale = 0.5f;
        using var log = ShellFixture.CaptureLog();
        engine.Frames(8);
        host.Run("joined = table.concat(fired, ' ')");
        // At half speed a frame adds 100 ms of real time but 50 ms of scaled time, so 250 ms is
        // reached in frame 3 and frame 5. Eight frames leave room for a wrong second firing to
        // show.
        Assert.Equal($"real@{start + 3} scaled@{start + 5}", host["joined"]);
        Assert.Empty(TimerManager.GetInstance().taskList);
        var error = Assert.Single(log.Lines, l => l.level == LogLevel.Error);
        Assert.Contains("timer broke", error.message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_behaviours_driving_the_timers_count_a_frame_once()
    {
        // After the game is entered both the entry behaviour and the looper drive the timers.
        var second = new SceneObject("second looper").AddComponent<LuaLooper>();
        long? firedAt = null;
        // If both loopers advanced the timer, each frame would add 200 ms and the task would fire
        // in frame 2. Counted once, 100 ms a frame reaches 250 in frame 3.
        TimerManager.GetInstance().AddTimerTask(new TimerTask(250, () => firedAt = Time.FrameCount));
        var start = Time.FrameCount;
        engine.Frames(5);
        // Removed at once so that the extra looper can't drive timers beyond this test.
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Equal(start + 3, firedAt);
    }
}

/// <summary>A coroutine waiting on the real asset packages and a real HTTP server.</summary>
[Collection(Collections.Runtime)]
public sealed class CoroutineLoadAndRequestTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before the test method, so these fields are set by the time it
    /// reads them.
    /// </summary>
    private PackagesFixture f = null!;
    private ScriptHost host = null!;

    public async Task InitializeAsync()
    {
        f = await PackagesFixture.CreateAsync();
        f.InitializeAndUpdate();
        f.DownloadAll();
        // The loader manager is stored in the shared context before the script host is created
        // from that context.
        GameContext.GetInstance().loaderManager = new SceneObject("loaders").AddComponent<LoaderManager>();
        host = new ScriptHost(GameContext.GetInstance());
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        await f.DisposeAsync();
    }

    [Fact]
    public void A_coroutine_waits_for_a_load_two_seconds_and_a_request_in_a_row()
    {
        host.Lua.SetGlobal("versionUrl", f.MainRoot + "/" + PackageNameType.Art + "/" + PackageNameType.Art + ".version");
        // WaitForCallback passes in functions and suspends until one is called, then returns that
        // call's arguments. Here done(1, text) comes back as which = 1 and body = text.
        host.Run("""
            StartCoroutine(function()
              local prefab = WaitForCallback(function(done) AssetPackageManager.LoadAssetAsync('hero', 'Prefab', 0, done, 0) end)
              loaded, loadedAt = prefab.Name, Time.CurrentTime
              WaitForSeconds(2)
              waitedUntil = Time.CurrentTime
              local client = HttpClient.New()
              local which, body = WaitForCallback(function(done, failed)
                client:SendRequest(versionUrl, function(text) done(1, text) end, failed)
              end)
              reply, finished = body, true
            end)
            """);
        // The script sets finished in its last statement, so once it is present the other globals
        // can be read.
        f.Until(() => host["finished"] is not null);
        Assert.Equal("hero.prefab", host["loaded"]);
        // Two seconds of 0.1 s frames, read back through the engine's single-precision clock.
        Assert.InRange((double)host["waitedUntil"]! - (double)host["loadedAt"]!, 1.99, 2.11);
        // Trim drops surrounding whitespace, such as a final newline, so only the version text is
        // compared.
        Assert.Equal(f.CurrentVersion(PackageNameType.Art), ((string)host["reply"]!).Trim());
    }
}
