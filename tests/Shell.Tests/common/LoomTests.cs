/*
 * Tests Loom in both directions: work handed to the main thread, and work handed to a bounded set
 * of pool threads. Queued actions run only when the fixture advances frames, so the tests control
 * exactly when they fire. Pool tests use real threads, held and released through events, to make
 * the limit visible. Each test gets a new engine, built before the constructor body runs.
 */
using Game.Logic;

namespace Shell.Tests.common;

[Collection(Collections.Runtime)]
public sealed class LoomTests : IDisposable
{
    private readonly ShellFixture engine = ShellFixture.Create().Build();

    public LoomTests()
    {
        // Loom.Current is first read here on the test's own thread, before a test lets a worker
        // thread use it.
        Assert.NotNull(Loom.Current);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void The_instance_lives_on_a_surviving_object_named_Loom()
    {
        var host = Engine.SceneObject.Find("Loom");
        Assert.NotNull(host);
        Assert.True(host.SurvivesSceneLoad);
        Assert.Same(Loom.Current, host.GetComponent<Loom>());
        host.SetActive(false);
        // Deactivating the host is enough to clear Current; the object need not be destroyed.
        Assert.Null(Loom.Current);
    }

    [Fact]
    public void Queued_actions_run_next_frame_in_order_on_the_main_thread_and_work_queued_meanwhile_waits()
    {
        var ran = new List<string>();
        var main = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => Loom.QueueOnMainThread(p => ran.Add($"{p}@{Environment.CurrentManagedThreadId == main}"), "from worker"));
        worker.Start();
        // Joining the worker before queueing "second" fixes the order of the two entries that is
        // asserted below.
        worker.Join();
        Loom.QueueOnMainThread(p =>
        {
            ran.Add((string)p!);
            // Queued from inside a running batch, this entry must wait for the next frame, so an
            // action that requeues itself can't trap one frame in an endless loop.
            Loom.QueueOnMainThread(q => ran.Add((string)q!), "queued while running");
        }, "second");
        Assert.Empty(ran);
        engine.Frames(1);
        Assert.Equal(["from worker@True", "second"], ran);
        engine.Frames(1);
        Assert.Equal("queued while running", ran[^1]);
    }

    [Fact]
    public void A_delayed_action_waits_for_game_time_and_not_while_paused()
    {
        // Zero means "not run yet"; the action overwrites it with the frame number.
        var ran = 0L;
        engine.Frames(1);
        Loom.QueueOnMainThread(_ => ran = Engine.Time.FrameCount, null, 0.5f);
        engine.Frames(3);
        Assert.Equal(0, ran);
        Engine.Time.TimeScale = 0;
        engine.Frames(10);
        Assert.Equal(0, ran);
        Engine.Time.TimeScale = 1;
        engine.Frames(3);
        // Queued at frame 1, the action gains 0.3 s by frame 4, nothing during the ten paused
        // frames up to 14, and the last 0.2 s by frame 16.
        Assert.Equal(16, ran);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_the_batch_still_runs()
    {
        using var capture = new LogCapture();
        var ran = false;
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("bad action"), null);
        Loom.QueueOnMainThread(_ => ran = true, null);
        engine.Frames(1);
        Assert.True(ran);
        Assert.Contains(capture.Lines, l => l.message.Contains("bad action", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ninth_pool_action_blocks_its_caller_until_a_slot_frees()
    {
        using var release = new ManualResetEventSlim();
        using var allStarted = new CountdownEvent(8);
        for (var i = 0; i < 8; i++)
        {
            Assert.Null(Loom.RunAsync(() =>
            {
                allStarted.Signal();
                // The timeout frees the pool threads even when an assertion fails before release
                // is set.
                release.Wait(TimeSpan.FromSeconds(10));
            }));
        }
        Assert.True(allStarted.Wait(TimeSpan.FromSeconds(5)));
        var ninthRan = new ManualResetEventSlim();
        var caller = new Thread(() => Loom.RunAsync(ninthRan.Set));
        caller.Start();
        // Join returning false means the caller is still blocked inside RunAsync after 350 ms.
        Assert.False(caller.Join(350), "the ninth RunAsync returned while eight were running");
        Assert.Equal(8, Loom.numThreads);
        release.Set();
        Assert.True(caller.Join(TimeSpan.FromSeconds(5)));
        Assert.True(ninthRan.Wait(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void Concurrent_callers_never_run_more_than_the_limit()
    {
        var running = 0;
        var peak = 0;
        var started = 0;
        using var done = new CountdownEvent(40);
        var callers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 10; i++)
            {
                Loom.RunAsync(() =>
                {
                    // The count rises and falls inside the action, so it can't exceed the number
                    // of occupied slots. The returned value is recorded, since a later read could
                    // miss the peak.
                    var now = Interlocked.Increment(ref running);
                    InterlockedMax(ref peak, now);
                    // Each action keeps its slot until the limit is full (or too few are left to fill it), so the
                    // callers press on a full limit rather than on actions that happen to be quick.
                    var index = Interlocked.Increment(ref started);
                    // With a limit of 8 the last two conditions hold from the 33rd start on, so
                    // the final actions don't wait for a full set that can no longer form.
                    SpinWait.SpinUntil(() => Volatile.Read(ref running) >= Loom.maxThreads || Volatile.Read(ref started) > 40 - Loom.maxThreads || index > 40 - Loom.maxThreads, TimeSpan.FromSeconds(5));
                    Interlocked.Decrement(ref running);
                    done.Signal();
                });
            }
        })).ToList();
        callers.ForEach(t => t.Start());
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        Assert.InRange(peak, 1, Loom.maxThreads);

        static void InterlockedMax(ref int target, int value)
        {
            int seen;
            // Writes only if target still holds the value just read, and otherwise reads again.
            // With target 3 and value 5, a rival write of 6 makes the exchange fail and the next
            // read ends the loop.
            while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
            {
            }
        }
    }
}
