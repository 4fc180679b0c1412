/*
 * Drives the player's startup frame by frame against a local version server and checks what it
 * logs, requests and shows. A test picks a platform and a canned reply, opens a session, runs
 * frames until a log line or the alert appears, and then reads the session's lines, the server's
 * recorded requests and the labels of the first scene. Conditions are polled because the replies
 * arrive over real sockets while frames run. Scene lookups, time scale and screen pacing are
 * static engine state, so a test has to put back what it changes there.
 */
using System.Text.Json.Nodes;
using DevServer.Version;
using Engine;
using Game.Logic;

namespace EndToEnd.Startup;

/// <summary>The startup chain from the first scene to the hand-over after the version check, headless, against a loopback version server.</summary>
[Collection(Collections.Runtime)]
public sealed class StartupChainTests
{
    /// <summary>
    /// Compared with whole log lines, so it must equal the logged text exactly; one test also
    /// counts its occurrences.
    /// </summary>
    private const string Completed = "GameContext OnCompleted";
    private const string Alert = "CanvasContainer/BaseCanvas/UpdateAlertWindow";

    /// <summary>
    /// Fills only the default reply; settings matter to the settings kind and body to the raw kind,
    /// and both stay null otherwise.
    /// </summary>
    private static VersionSettings Reply(string kind, Dictionary<string, string>? settings = null, string? body = null) =>
        new() { Default = new VersionReply { Reply = kind, Settings = settings, Body = body } };

    [Fact]
    public async Task An_ok_reply_reaches_on_completed_with_the_step_lines_in_order()
    {
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.Android, Reply(VersionReply.Ok));
        s.RunUntil(() => s.Reached(Completed), "OnCompleted");
        // Only the first two steps are compared, since further steps may be logged after them.
        Assert.Equal(["初始化SDK", "加载php配置"], s.TimingSteps().Take(2));
        var request = Assert.Single(s.VersionServer!.Requests);
        Assert.Equal(("/activate.php", "pvnh", "109", "1", "False"), (request.Path, request.Query("gameName"), request.Query("platformChannleId"), request.Query("channleGroupId"), request.Query("isKelvo")));
        // The package name follows a '$' rather than the usual '&', so it is checked as the end of
        // the raw query and not as a parsed key.
        Assert.EndsWith("$appBundleId=" + CSVersion.GamePackageName, request.RawQuery);
        Assert.Contains("======version_str=====ok", string.Join("\n", s.Lines));
        // Messages shown on the way, in Chinese, from the built-in table.
        var sdkIndex = s.Lines.ToList().FindIndex(l => l.StartsWith("OnSDKInitSuccess", StringComparison.Ordinal));
        // FindIndex gives -1 when the line is missing; 0 fails as well, so something must have
        // been logged before the SDK reported success.
        Assert.True(sdkIndex > 0);
        Assert.True(PlayerSession.IsActive("CanvasContainer/BaseCanvas/StartPage"));
        // The start-up's frames run unpaced while nothing waits for the player.
        Assert.True(Screen.Unpaced);
    }

    [Fact]
    public async Task A_full_settings_reply_sets_the_versions_and_remote_roots_in_one_step()
    {
        using var closed = new ClosedPort();
        var port = closed.Port;
        // The three versions and the paths all differ, so a value stored in the wrong place shows
        // up in the comparisons below.
        var settings = new Dictionary<string, string>
        {
            ["apkUrl"] = $"http://127.0.0.1:{port}/apk",
            ["pkgCdn1"] = $"http://127.0.0.1:{port}/main",
            ["pkgCdn2"] = $"http://127.0.0.1:{port}/fallback",
            ["pkgExpCdn1"] = $"http://127.0.0.1:{port}/exp1",
            ["pkgExpCdn2"] = $"http://127.0.0.1:{port}/exp2",
            ["resVer"] = "21",
            ["dataVer"] = "22",
            ["rawVer"] = "23",
            ["langDefault"] = "ChineseTraditional",
        };
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.Android, Reply(VersionReply.SettingsKind, settings));
        s.RunUntil(() => s.Reached(Completed), "OnCompleted");
        var ctx = s.Context;
        Assert.Equal((21L, 22L, 23L), (ctx.RemoteResVersion, ctx.RemoteDataVersion, ctx.RemoteRawVersion));
        // The platform folder is appended to the configured root: /main becomes /main/android and
        // /fallback becomes /fallback/android.
        Assert.Equal(($"http://127.0.0.1:{port}/main/android", $"http://127.0.0.1:{port}/fallback/android"), (ServerContext.RemotePkgCdn1, ServerContext.RemotePkgCdn2));
        Assert.Equal("ChineseTraditional", ctx.DefaultLanguage);
        Assert.Contains("php设置版本号: 21 22 23", s.Lines);
        Assert.Equal(["初始化SDK", "加载php配置"], s.TimingSteps().Take(2));
    }

    [Fact]
    public async Task A_desktop_platform_sends_no_request()
    {
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.LinuxPlayer, Reply(VersionReply.Ok));
        s.RunUntil(() => s.Reached(Completed), "OnCompleted");
        // Thirty more frames after completion give a late request the chance to show up before the
        // list is checked.
        s.RunFrames(30);
        Assert.Empty(s.VersionServer!.Requests);
        // The second step is timed even though this platform sends no request.
        Assert.Equal(["初始化SDK", "加载php配置"], s.TimingSteps().Take(2));
    }

    [Fact]
    public async Task An_unreachable_server_ends_in_the_quit_alert_after_three_attempts_the_third_over_http()
    {
        using var closed = new ClosedPort();
        var port = closed.Port;
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.Android, null, $"https://127.0.0.1:{port}");
        // Covers the two failures that offer a retry; the third attempt, begun by the second
        // press, ends differently and is checked after the loop.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            s.RunUntil(() => PlayerSession.IsActive(Alert), $"retry prompt {attempt}");
            // Frames are paced again while the prompt waits for the player.
            Assert.False(Screen.Unpaced);
            Assert.Equal("检查版本信息失败，可能是网络不稳定，是否重试？", PlayerSession.Label(Alert + "/TipsTxt"));
            Assert.Equal("点击取消退出游戏", PlayerSession.Label(Alert + "/Text"));
            PlayerSession.Press(Alert + "/SubmitButton");
            // The alert closes within the press, before another frame runs. The next wait
            // therefore sees a newly opened alert and not the old one.
            Assert.False(PlayerSession.IsActive(Alert));
        }
        s.RunUntil(() => s.Lines.Any(l => l.Contains("检查APK版本失败[", StringComparison.Ordinal)), "final failure");
        var attempts = s.Lines.Where(l => l.StartsWith("加载远程文件path = ", StringComparison.Ordinal)).Select(l => l["加载远程文件path = ".Length..][..5]).ToList();
        Assert.Equal(["https", "https", "http:"], attempts);
        var failed = T.TI18N("IDS_CSHARP_CHECK_CLIENT_FAILED");
        // Pins the table's text, so the label checks below cannot pass on a missing entry that
        // yields some other string.
        Assert.Equal("检查客户端版本失败，请检查网络后重新启动游戏", failed);
        Assert.True(PlayerSession.IsActive(Alert));
        Assert.Equal(failed, PlayerSession.Label(Alert + "/TipsTxt"));
        Assert.Equal(failed, PlayerSession.Label("CanvasContainer/BaseCanvas/StartPage/Main/Message"));
        Assert.False(s.Reached(Completed));
        PlayerSession.Press(Alert + "/SubmitButton");
        // The submit button now quits instead of retrying; the frames let the loop act on it.
        s.RunFrames(2);
        Assert.False(s.Loop.IsRunning);
    }

    [Fact]
    public async Task Timer_tasks_fire_during_the_startup_before_the_game_is_entered()
    {
        // The unreachable server holds the startup at its retry prompt: no game, no script looper.
        using var closed = new ClosedPort();
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.Android, null, $"https://127.0.0.1:{closed.Port}");
        s.RunUntil(() => PlayerSession.IsActive(Alert), "retry prompt");
        var fired = new List<string>();
        var timers = TimerManager.GetInstance();
        timers.AddTimerTask(new TimerTask(100, () => fired.Add("scaled")));
        timers.AddTimerTask(new TimerTask(100, () => fired.Add("unscaled"), true));
        // Stops scaled time only, so of two tasks with the same delay just the one created with
        // true can come due.
        Time.TimeScale = 0;
        try
        {
            s.RunFrames(10);
            Assert.Equal(["unscaled"], fired);
            Time.TimeScale = 1;
            s.RunFrames(10);
        }
        finally
        {
            // The time scale is static, so a failed check above would otherwise leave time frozen
            // for later tests.
            Time.TimeScale = 1;
        }
        // Each name appears once although frames ran on after the first firing, so a task fires a
        // single time; the empty list below shows that fired tasks are removed.
        Assert.Equal(["unscaled", "scaled"], fired);
        Assert.Empty(timers.taskList);
        var camera = s.Context.MainCamera!.SceneObject;
        Assert.Null(camera.GetComponent<GameStart>());
        Assert.Null(camera.GetComponent<LuaLooper>());
    }

    [Theory]
    [InlineData("garbage between entries", VersionReply.Raw, "junk####apkUrl::x")]
    [InlineData("empty reply", VersionReply.Empty, null)]
    [InlineData("false", VersionReply.False, null)]
    public async Task Odd_replies_are_logged_and_the_startup_goes_on(string name, string kind, string? body)
    {
        _ = name;
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.Android, Reply(kind, body: body));
        s.RunUntil(() => s.Reached(Completed), "OnCompleted");
        // The raw and empty replies must log the warning, while "false" must not: for that kind
        // the expected value is false, so a single match would fail the test.
        Assert.Equal(kind != VersionReply.False, s.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("版本信息中没有", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_base_setting_without_a_required_key_stops_and_says_the_client_is_misconfigured()
    {
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.Android, Reply(VersionReply.Ok), prepareResources: dir =>
        {
            var file = Path.Combine(dir, "base_setting.json");
            var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            json.Remove("cdn_path_pkg1");
            File.WriteAllText(file, json.ToJsonString());
        });
        // Runs a fixed number of frames because this start never reaches the completion line that
        // other tests wait for.
        s.RunFrames(60);
        var message = PlayerSession.Label("CanvasContainer/BaseCanvas/StartPage/Main/Message");
        Assert.True(PlayerSession.IsActive("CanvasContainer/BaseCanvas/StartPage"));
        Assert.StartsWith("客户端配置错误，无法启动", message);
        // The message has to name the missing key in quotes, so that the faulty setting can be
        // found from the screen alone.
        Assert.Contains("\"cdn_path_pkg1\"", message);
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("OnSDKInitSuccess", StringComparison.Ordinal));
        Assert.Empty(s.VersionServer!.Requests);
    }

    [Fact]
    public async Task The_request_waits_until_the_main_camera_object_is_active()
    {
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.Android, Reply(VersionReply.Ok));
        var root = s.Context.MainCamera!.SceneObject;
        Assert.Equal("MainCamera", root.Name);
        // Switched off before any wait runs frames, so the request step meets an inactive object
        // from the outset.
        root.SetActive(false);
        s.RunUntil(() => s.Lines.Any(l => l.StartsWith("OnSDKInitSuccess", StringComparison.Ordinal)), "SDK initialised");
        var spin = new SpinWait();
        for (var i = 0; i < 60; i++)
        {
            s.RunFrames(1);
            // Lets real time pass between frames, as a request sent by mistake needs it to reach
            // the server. After about ten rounds SpinOnce begins to sleep for at least a
            // millisecond.
            spin.SpinOnce(sleep1Threshold: 10);
        }
        Assert.Empty(s.VersionServer!.Requests);
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("准备下载php文件", StringComparison.Ordinal));
        // The step was held back and not dropped: a few frames after reactivation it goes on by
        // itself.
        root.SetActive(true);
        s.RunFrames(3);
        Assert.Contains(s.Lines, l => l.StartsWith("准备下载php文件", StringComparison.Ordinal));
        s.RunUntil(() => s.Reached(Completed), "OnCompleted");
    }

    [Fact]
    public async Task On_ios_without_network_either_button_checks_again_and_the_alert_returns()
    {
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.IPhonePlayer, Reply(VersionReply.Ok), network: NetworkReachability.NotReachable);
        // Both conditions are needed, because here completion is logged and the alert is shown as
        // well.
        s.RunUntil(() => s.Reached(Completed) && PlayerSession.IsActive(Alert), "no-network alert");
        Assert.Equal(T.TI18N("IDS_CSHARP_NO_CONNECTION"), PlayerSession.Label(Alert + "/TipsTxt"));
        Assert.Equal("", PlayerSession.Label(Alert + "/Text"));
        Assert.Contains(s.Lines, l => l.StartsWith("准备下载php文件", StringComparison.Ordinal));
        foreach (var button in new[] { "SubmitButton", "CancelButton" })
        {
            // The line is already in the log, so each new check is recognised by the count rising
            // by exactly one, from 1 to 2 and then from 2 to 3.
            var before = s.Lines.Count(l => l == Completed);
            PlayerSession.Press(Alert + "/" + button);
            Assert.False(PlayerSession.IsActive(Alert));
            s.RunUntil(() => s.Lines.Count(l => l == Completed) == before + 1, "the check 50 ms after " + button);
            Assert.True(PlayerSession.IsActive(Alert));
        }
        // Cancel leads to another check just as submit does, and neither ends the loop.
        Assert.True(s.Loop.IsRunning);
    }

    [Fact]
    public async Task Without_a_version_server_setting_the_sdk_step_leads_straight_to_on_completed()
    {
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.Android, Reply(VersionReply.Ok), prepareResources: dir =>
        {
            var file = Path.Combine(dir, "base_setting.json");
            var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            // The setting is the string "false", not a JSON boolean. The server still runs, so the
            // empty request list shows that it was not asked.
            json["check_apk"] = "false";
            File.WriteAllText(file, json.ToJsonString());
        });
        s.RunUntil(() => s.Reached(Completed), "OnCompleted");
        Assert.Empty(s.VersionServer!.Requests);
        Assert.Equal(["初始化SDK", "加载php配置"], s.TimingSteps().Take(2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Quitting_runs_the_scripts_quit_hook_only_once_the_Lua_state_exists(bool withLua)
    {
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.LinuxPlayer, Reply(VersionReply.Ok));
        s.RunUntil(() => s.Reached(Completed), "OnCompleted");
        using var lua = new Engine.Lua.LuaState();
        // The hook counts its own calls, and the count stays readable after the loop has ended
        // because the test owns this state.
        lua.DoString("quits = 0; function __G__OnApplicationQuit() quits = quits + 1 end");
        if (withLua)
        {
            // Only this assignment makes the state known to the game; in the other case the hook
            // exists but nothing reaches it, so the count stays 0.
            s.Context.luaState = lua;
        }
        Application.Quit();
        s.RunFrames(2);
        Assert.False(s.Loop.IsRunning);
        Assert.Equal(withLua ? 1L : 0L, lua.GetGlobal("quits"));
        // Quitting without a state must also pass quietly, not by way of a logged error.
        Assert.DoesNotContain(s.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("OnApplicationQuit", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_sdk_lives_on_a_hidden_platform_object_that_survives_scene_loads()
    {
        await using var s = await PlayerSession.WithVersionServerAsync(RuntimePlatform.LinuxPlayer, Reply(VersionReply.Ok));
        s.RunUntil(() => s.Reached(Completed), "OnCompleted");
        s.Loop.UnloadScene();
        s.RunFrames(2);
        // A plain lookup could miss the object because it is hidden, hence the search that
        // includes inactive ones.
        var platform = SceneObject.FindIncludingInactive("Platform");
        Assert.NotNull(platform?.GetComponent<Torvi.TorviSDK>());
        // The static instance must still point at the surviving object and not at a second one
        // made after the unload.
        Assert.Same(platform, Torvi.TorviSDK.instance.SceneObject);
        Assert.NotNull(SceneObject.FindIncludingInactive("CanvasContainer/BaseCanvas/StartPage"));
    }
}
