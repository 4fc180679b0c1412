/*
 * Checks the game clock, the real clock, R3 timers and awaited tasks as the engine loop drives
 * them. Time moves only when a test runs frames, by 0.1 s each unless the step is changed.
 */
using Engine;
using R3;

namespace Engine.Tests.Timing;

[Collection(Collections.Runtime)]
public sealed class TimeTests : IDisposable
{
    private readonly EngineFixture engine = new(step: 0.1);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Scaled_and_unscaled_clocks_advance_per_frame()
    {
        engine.Frames(2);
        Time.TimeScale = 0.5f;
        engine.Frames(2);
        Assert.Equal(4, Time.FrameCount);
        // Two full steps and two halved ones give 0.2 + 0.1 = 0.3 s, while the unscaled clock
        // counts 4 × 0.1 = 0.4 s.
        Assert.Equal(0.3, Time.TimeAsDouble, 6);
        Assert.Equal((float)Time.TimeAsDouble, Time.CurrentTime);
        Assert.Equal(0.4, Time.UnscaledTimeAsDouble, 6);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void A_long_stall_is_clamped_on_the_game_clock()
    {
        engine.Clock.Step = 5;
        engine.Frames(1);
        // Of the 5 s step the game clock takes only the maximum; the unscaled delta keeps it
        // whole.
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
        Assert.Equal(5f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void R3_timers_and_frame_counts_run_on_the_engine_loop()
    {
        var fired = new List<long>();
        // After three frames 0.3 s have passed, after four 0.4, so a timer of 0.35 s fires in
        // frame 4.
        using var timer = Observable.Timer(TimeSpan.FromSeconds(0.35)).Subscribe(_ => fired.Add(Time.FrameCount));
        var frames = new List<long>();
        using var next = Observable.TimerFrame(2).Subscribe(_ => frames.Add(Time.FrameCount));
        engine.Frames(5);
        Assert.Equal([4L], fired);
        Assert.Single(frames);
        Assert.InRange(frames[0], 2, 3);
    }

    [Fact]
    public void Await_continuations_come_back_through_the_main_queue()
    {
        var thread = -1;
        async Task Work()
        {
            await Task.Run(() => { }).ConfigureAwait(true);
            thread = Environment.CurrentManagedThreadId;
        }
        var main = Environment.CurrentManagedThreadId;
        var task = Work();
        var spin = new SpinWait();
        // The continuation needs a frame to run it, so frames and short pauses alternate until the
        // pool thread is done. The cap of 200 turns a lost continuation into a failure instead of
        // a hang.
        for (var i = 0; i < 200 && !task.IsCompleted; i++)
        {
            engine.Frames(1);
            spin.SpinOnce(sleep1Threshold: 10);
        }
        Assert.True(task.IsCompleted);
        Assert.Equal(main, thread);
    }
}
