/*
 * Runs fifty frames with a Lua UpdateBeat that raises an error and a behaviour that throws, next
 * to a healthy behaviour that counts its updates. Failures have to be caught per call and logged,
 * so that neither the loop nor the other participants lose a frame.
 */
using Engine;
using Game.Logic;
using Shell.Tests.lua;

namespace Shell.Tests.boot;

/// <summary>A script that errors every frame and a behaviour that throws in every update: the frames go on.</summary>
[Collection(Collections.Runtime)]
public sealed class FailingEveryFrameTests
{
    [Fact]
    public void A_script_and_a_behaviour_that_fail_every_frame_leave_the_loop_and_the_other_behaviours_running()
    {
        using var engine = ShellFixture.Create().Build();
        using var log = ShellFixture.CaptureLog();
        using var host = new ScriptHost(engine.Context);
        // The counter goes up before the error is raised, so beats counts calls and shows that a
        // failing function is still called in the next frame.
        host.Run("beats = 0; function UpdateBeat(dt) beats = beats + 1; error('broken every frame') end");
        // Added before the counter, and both live in the same frames, so an exception escaping
        // from here could cost the counter its updates.
        new SceneObject("thrower").AddComponent<Thrower>();
        var counter = new SceneObject("counter").AddComponent<Counter>();

        engine.Frames(50);

        Assert.Equal(50, counter.Updates);
        // Lua integers arrive as long, hence 50L.
        Assert.Equal(50L, host["beats"]);
        Assert.Contains(log.Lines, l => l.message.Contains("broken every frame", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Exception && l.message.Contains("thrown every frame", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("thrown every frame");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }
}
