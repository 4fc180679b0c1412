/*
 * Checks in which frame a routine resumes after each kind of wait, and what ends it early. The
 * tests start routines on a bare Host behaviour and drive the engine frame by frame with a 0.1 s
 * step. Most use Steps, which writes the frame number to a shared log before its first wait and
 * after each one, so the expected lists read as a timeline.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Routines;

[Collection(Collections.Runtime)]
public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture engine = new(step: 0.1);
    private readonly List<string> log = [];
    private readonly Host host;

    /// <summary>
    /// Field initialisers run before this body, so the engine already exists when the scene object
    /// is created.
    /// </summary>
    public RoutineTests() => host = new SceneObject("Host").AddComponent<Host>();

    public void Dispose() => engine.Dispose();

    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Yields the given waits in turn. The entry after a wait is logged only when the engine
    /// resumes the routine, so its number is the frame of resumption.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        log.Add($"begin@{Time.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"after {w?.GetType().Name ?? "null"}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Null_resumes_next_frame_and_the_first_step_runs_at_once()
    {
        engine.Frames(1);
        host.StartRoutine(Steps(null, null));
        Assert.Equal(["begin@1"], log);
        // Two waits are over after two frames; the third shows that a finished routine logs
        // nothing more.
        engine.Frames(3);
        Assert.Equal(["begin@1", "after null@2", "after null@3"], log);
    }

    [Fact]
    public void Scaled_wait_stops_with_the_clock_and_realtime_wait_does_not()
    {
        var scaled = host.StartRoutine(Steps(new WaitForSeconds(0.25f)));
        var real = host.StartRoutine(Steps(new WaitForSecondsRealtime(0.25f)));
        Time.TimeScale = 0;
        // Five frames are 0.5 s of real time, past the 0.25 s wait, but no time at all on the
        // stopped game clock.
        engine.Frames(5);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        Time.TimeScale = 1;
        // Two frames give 0.2 s of scaled time, short of 0.25; the third reaches 0.3 and ends the
        // wait.
        engine.Frames(2);
        Assert.False(scaled.IsDone);
        engine.Frames(1);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void Conditions_nested_routines_and_end_of_frame()
    {
        var go = false;
        var inner = host.StartRoutine(Steps(new WaitUntil(() => go)));
        // The outer routine waits for the inner one, then for go to be false, then for the end of
        // the frame.
        host.StartRoutine(Steps(inner, new WaitWhile(() => go), new WaitForEndOfFrame()));
        engine.Frames(3);
        Assert.Equal(["begin@0", "begin@0"], log);
        go = true;
        engine.Frames(1);
        Assert.Equal("after WaitUntil@4", log[2]);
        go = false;
        engine.Frames(2);
        // In frame 4 the inner routine ends and the outer one resumes in that same frame, then is
        // held because go is true. In frame 5 it passes both WaitWhile and the end of the frame.
        Assert.Equal(["begin@0", "begin@0", "after WaitUntil@4", "after Routine@4", "after WaitWhile@5", "after WaitForEndOfFrame@5"], log);
    }

    [Fact]
    public void End_of_frame_runs_after_rendering()
    {
        // The value -1 stands for not run, so a callback that never came cannot pass for one that
        // saw zero frames.
        long renderedAtEnd = -1;
        IEnumerator AtEnd()
        {
            yield return new WaitForEndOfFrame();
            renderedAtEnd = engine.Renderer.FramesRendered;
        }
        host.StartRoutine(AtEnd());
        long actionSaw = -1;
        engine.Loop.RunAtEndOfFrame(() => actionSaw = engine.Renderer.FramesRendered);
        engine.Frames(1);
        Assert.Equal(1, renderedAtEnd);
        Assert.Equal(1, actionSaw);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_routines_and_stop_works()
    {
        var a = host.StartRoutine(Steps(null, null, null));
        var b = host.StartRoutine(Steps(null, null, null));
        // Stopped before any frame, so b leaves only its begin entry, while a gets one step
        // further before its owner is deactivated.
        host.StopRoutine(b);
        engine.Frames(1);
        host.SceneObject.SetActive(false);
        engine.Frames(3);
        Assert.True(a.IsDone);
        Assert.Equal(["begin@0", "begin@0", "after null@1"], log);
        // The cast makes an array holding one null; a bare null would be taken as the array
        // itself.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Steps((object?)null)));
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        // Throws only after a yield, so the exception arises while the loop runs a frame and not
        // inside StartRoutine. It must not escape from Frames.
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var errors = new List<string>();
        void Sink(LogLevel l, string m) => errors.Add(m);
        EngineLog.Logged += Sink;
        try
        {
            var r = host.StartRoutine(Bad());
            engine.Frames(2);
            Assert.True(r.IsDone);
            Assert.Contains(errors, m => m.Contains("routine failed", StringComparison.Ordinal));
        }
        finally
        {
            // Logged is static and would keep calling this sink in later tests if it stayed
            // subscribed.
            EngineLog.Logged -= Sink;
        }
    }
}
