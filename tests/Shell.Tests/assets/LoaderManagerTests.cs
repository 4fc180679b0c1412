using Engine;
using Game.Logic;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public sealed class LoaderManagerTests
{
    [Fact]
    public async Task Deferred_actions_run_after_their_frames_or_time()
    {
        await using var f = await HttpFixture.StartAsync();
        var manager = f.Context.LoaderManager!;
        var ran = new List<string>();
        // A delay of zero frames runs the action inside the call, before a frame passes.
        manager.InvokeNextNFrame(() => ran.Add("now"), 0);
        Assert.Equal(["now"], ran);
        manager.InvokeNextNFrame(() => ran.Add("third"), 3);
        manager.InvokeNextFrame(() => ran.Add("next"));
        manager.InvokeDelay(() => ran.Add("delay"), 0.2f);
        // One frame releases just the next-frame action, although the three-frame one was queued
        // earlier: the due frame decides, not queue order.
        f.Startup.Frames(1);
        Assert.Equal(["now", "next"], ran);
        f.Startup.Frames(2);
        Assert.Equal(["now", "next", "third"], ran);
        // At 0.02 seconds a frame, the three frames so far make 0.06; ten more make 0.26, past the
        // 0.2 delay.
        f.Startup.Frames(10);
        Assert.Equal("delay", ran[^1]);
    }

    [Fact]
    public async Task Loads_use_their_own_random_key_and_report_failures()
    {
        await using var f = await HttpFixture.StartAsync();
        var manager = f.Context.LoaderManager!;
        string? body = null;
        string? error = null;
        manager.LoadFile(new LoadTask(f.Server.BaseUrl, "activate.php", t => body = t.www!.Text, null) { useRandom = true });
        manager.LoadFile(new LoadTask(f.Server.BaseUrl, "missing", null, e => error = e));
        Assert.True(f.RunUntil(() => body is not null && error is not null));
        Assert.Equal("ok", body);
        // Here the error is the bare status line, without the path that HttpRequest adds.
        Assert.Equal("HTTP/1.1 404 Not Found", error);
        // useRandom adds a random query value of one to three digits to the address.
        Assert.Contains(f.Server.Requests, r => r.Path == "/activate.php" && System.Text.RegularExpressions.Regex.IsMatch(r.RawQuery, @"^\?random=\d{1,3}$"));
    }

    [Fact]
    public async Task Local_file_is_read_before_the_call_returns()
    {
        await using var f = await HttpFixture.StartAsync();
        PathContext.Initialize();
        FileContext.WriteLocalResText("note.txt", "本地");
        Assert.True(FileContext.ExistsInLocalRes("note.txt"));
        byte[]? got = null;
        FileContext.ReadDataFromLocalResAsync("note.txt", b => got = b);
        // No frame is pumped after the read, so the callback must have run before the call
        // returned; otherwise got would still be null.
        Assert.Equal("本地", System.Text.Encoding.UTF8.GetString(got!));
    }

    [Fact]
    public async Task A_task_for_a_local_patch_file_loads_it_through_a_file_url()
    {
        await using var f = await HttpFixture.StartAsync();
        PathContext.Initialize();
        FileContext.WriteLocalResText("cfg.json", "{}");
        var task = LoadTask.CreateTaskCalRoot("cfg.json", null, null);
        Assert.Equal("file://" + PathContext.LocalResPath, task.root);
        string? text = null;
        // The callback is attached after creation but before LoadFile, so it is in place when the
        // load completes.
        task.CompletedCallback = t => text = t.www!.Text;
        f.Context.LoaderManager!.LoadFile(task);
        Assert.True(f.RunUntil(() => text is not null));
        Assert.Equal("{}", text);
    }

    [Fact]
    public async Task An_end_of_frame_action_runs_after_the_frames_late_updates()
    {
        await using var f = await HttpFixture.StartAsync();
        var order = new List<string>();
        var probe = new SceneObject("probe").AddComponent<LateProbe>();
        probe.Order = order;
        f.Startup.Frames(1);
        // Drops what the first frame recorded, leaving exactly one frame's order to compare.
        order.Clear();
        f.Context.LoaderManager!.InvokeNextEndFrame(() => order.Add("end"));
        f.Startup.Frames(1);
        Assert.Equal(["late", "end"], order);
    }

    private sealed class LateProbe : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it after AddComponent; a late update before that records
        /// nothing.
        /// </summary>
        public List<string>? Order { get; set; }

        protected override void LateUpdate() => Order?.Add("late");
    }
}
