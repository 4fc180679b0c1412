/*
 * Checks what an engine loop takes over while it lives and how it ends. Creating a loop replaces
 * the synchronization context and R3's default frame provider, and disposal restores both. Only
 * one loop may exist at a time, and scene objects need one. Posted work waits for the next frame.
 */
using Engine;
using R3;

namespace Engine.Tests.Loop;

[Collection(Collections.Runtime)]
public sealed class EngineLoopTests
{
    [Fact]
    public void One_loop_at_a_time_and_disposal_gives_back_what_it_replaced()
    {
        var before = SynchronizationContext.Current;
        var frames = ObservableSystem.DefaultFrameProvider;
        using (var engine = new EngineFixture())
        {
            Assert.Same(engine.Loop.FrameProvider, ObservableSystem.DefaultFrameProvider);
            Assert.NotSame(before, SynchronizationContext.Current);
            Assert.Throws<InvalidOperationException>(() => new EngineLoop(HeadlessPlatform.Create(), new VirtualClock(), engine.Loop.Options));
        }
        Assert.Same(before, SynchronizationContext.Current);
        Assert.Same(frames, ObservableSystem.DefaultFrameProvider);
        Assert.Null(EngineLoop.Current);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("orphan"));
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_the_next_frame_and_a_stopped_loop_refuses_frames()
    {
        using var engine = new EngineFixture();
        var ran = new List<int>();
        var posters = Enumerable.Range(0, 4).Select(i => new Thread(() => engine.Loop.Post(() => ran.Add(Environment.CurrentManagedThreadId)))).ToList();
        posters.ForEach(t => t.Start());
        // Joining first means all four posts are queued, so an empty list proves they wait for a
        // frame. The list needs no lock because the actions run on the main thread alone.
        posters.ForEach(t => t.Join());
        Assert.Empty(ran);
        engine.Frames(1);
        Assert.Equal(Enumerable.Repeat(Environment.CurrentManagedThreadId, 4), ran);
        // The loop still accepts the frame after Quit; the one after that throws.
        Application.Quit(3);
        engine.Frames(1);
        Assert.Equal(3, Application.ExitCode);
        Assert.Throws<InvalidOperationException>(() => engine.Loop.RunFrame());
    }
}
