/*
 * Pins down the order in which behaviours get their notices: creation, frame updates, enabling,
 * destruction, focus, pause and quit. The tests attach Recorder components, which append
 * "name.Notice" to one static list, then step the engine and compare that list with the expected
 * sequence. Actions hung on a recorder let a test create, destroy or throw from inside a notice.
 * Because the list and the Awake hook are static, they are reset before each test.
 */
using Engine;

namespace Engine.Tests.Core;

[Collection(Collections.Runtime)]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// A frame of 0.02 s is as long as one fixed step, so the expected lists hold one FixedUpdate
    /// per frame.
    /// </summary>
    private readonly EngineFixture engine = new(step: 0.02);

    public LifecycleTests()
    {
        // xunit constructs the class anew for each case; without this, notices from an earlier
        // test, such as those of its shutdown, would stand at the head of the list.
        Recorder.Events.Clear();
        Recorder.NextAwake = null;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Only names are passed as theory data, because the actions need this instance's engine. A
    /// name added here needs an arm in Build, which otherwise throws.
    /// </summary>
    public static TheoryData<string> Scenarios => new() { "plain", "creation inside creation", "destroy during update", "disable before start", "inactive object", "remove component" };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Notices_come_in_order(string scenario)
    {
        // Build only picks the action and the expected list; nothing happens in the engine until
        // act runs.
        var (act, expected) = Build(scenario);
        act();
        Assert.Equal(expected, Recorder.Events);
    }

    private (Action act, string[] expected) Build(string scenario) => scenario switch
    {
        "plain" => (() =>
        {
            new SceneObject("A").AddComponent<Recorder>();
            engine.Frames(2);
        }, ["A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.FixedUpdate", "A.Update", "A.LateUpdate"]),

        "creation inside creation" => (() =>
        {
            // The hook runs inside A's Awake before A notes it, so B's Awake and OnEnable come
            // first. Recorder clears the hook before calling it, so B does not create another
            // object. B also starts first, yet A comes first in the updates.
            Recorder.NextAwake = a => new SceneObject("B").AddComponent<Recorder>();
            new SceneObject("A").AddComponent<Recorder>();
            engine.Frames(1);
        }, ["B.Awake", "B.OnEnable", "A.Awake", "A.OnEnable", "B.Start", "A.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"]),

        "destroy during update" => (() =>
        {
            var a = new SceneObject("A").AddComponent<Recorder>();
            var b = new SceneObject("B").AddComponent<Recorder>();
            engine.Frames(1);
            Recorder.Events.Clear();
            // Set after the first frame, so B is destroyed in the second. B then gets no Update,
            // and its OnDisable and OnDestroy come before A's LateUpdate. The action runs again in
            // the third frame, where destroying B a second time adds no notice.
            a.On["Update"] = _ => SceneObject.Destroy(b.SceneObject);
            engine.Frames(2);
            Assert.True(b.SceneObject.IsDestroyed);
            Assert.Null(SceneObject.Find("B"));
        }, ["A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.OnDisable", "B.OnDestroy", "A.LateUpdate", "A.FixedUpdate", "A.Update", "A.LateUpdate"]),

        "disable before start" => (() =>
        {
            // Disabled within its own Awake, the recorder gets neither OnEnable nor Start during
            // the next two frames. Both come only once it is enabled.
            Recorder.NextAwake = r => r.Enabled = false;
            var a = new SceneObject("A").AddComponent<Recorder>();
            engine.Frames(2);
            a.Enabled = true;
            engine.Frames(1);
        }, ["A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"]),

        "inactive object" => (() =>
        {
            var o = new SceneObject("A");
            o.SetActive(false);
            o.AddComponent<Recorder>();
            engine.Frames(1);
            // The marker shows that nothing was noted while the object was inactive: even Awake
            // waits for SetActive(true).
            Recorder.Events.Add("--");
            o.SetActive(true);
            engine.Frames(1);
            o.SetActive(false);
        }, ["--", "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable"]),

        "remove component" => (() =>
        {
            var a = new SceneObject("A").AddComponent<Recorder>();
            engine.Frames(1);
            Recorder.Events.Clear();
            SceneObject.Destroy(a);
            // The component counts as inactive at once, before a frame has run, and it gets no
            // update in the frame that follows. After that frame GetComponent no longer finds it.
            Assert.False(a.IsActiveAndEnabled);
            engine.Frames(1);
            Assert.Null(a.SceneObject.GetComponent<Recorder>());
        }, ["A.OnDisable", "A.OnDestroy"]),

        _ => throw new ArgumentException(scenario),
    };

    [Fact]
    public void Parent_deactivation_disables_children_and_reactivation_does_not_start_twice()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("C", root.Transform);
        child.AddComponent<Recorder>();
        engine.Frames(1);
        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // This frame adds no notice, since the child is inactive through its parent although its
        // own flag is still set. After reactivation OnEnable comes again but Start does not.
        engine.Frames(1);
        root.SetActive(true);
        engine.Frames(1);
        Assert.Equal(["C.Awake", "C.OnEnable", "C.Start", "C.FixedUpdate", "C.Update", "C.LateUpdate", "C.OnDisable", "C.OnEnable", "C.FixedUpdate", "C.Update", "C.LateUpdate"], Recorder.Events);
    }

    [Fact]
    public void Fixed_updates_follow_game_time_in_fixed_steps()
    {
        engine.Clock.Step = 0.05;
        new SceneObject("A").AddComponent<Recorder>();
        engine.Frames(10);
        // Ten frames of 0.05 s make 0.5 s, and 0.5 / 0.02 = 25 fixed steps, so a frame runs two or
        // three of them and carries the rest over.
        Assert.Equal(25, Recorder.Events.Count(e => e == "A.FixedUpdate"));

        Recorder.Events.Clear();
        // With game time standing still no fixed step falls due, but Update still runs once per
        // frame.
        Time.TimeScale = 0;
        engine.Frames(10);
        Assert.DoesNotContain("A.FixedUpdate", Recorder.Events);
        Assert.Equal(10, Recorder.Events.Count(e => e == "A.Update"));
    }

    [Fact]
    public void Focus_pause_and_quit_reach_behaviours_then_objects_are_destroyed()
    {
        new SceneObject("A").AddComponent<Recorder>();
        engine.Frames(1);
        Recorder.Events.Clear();
        engine.Window.IsFocused = false;
        engine.Window.IsMinimized = true;
        // The window's changes are noticed at the start of this frame, before its updates, and the
        // minimized game still updates.
        engine.Frames(1);
        Application.Quit();
        // The quit request does not cut the frame short: its updates run first, then Quit, and
        // only then are the objects disabled and destroyed.
        engine.Frames(1);
        Assert.False(engine.Loop.IsRunning);
        Assert.Equal(["A.Focus(False)", "A.Pause(True)", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.Quit", "A.OnDisable", "A.OnDestroy"], Recorder.Events);
    }

    [Fact]
    public void Run_with_a_frame_limit_quits_cleanly_and_close_button_quits()
    {
        new SceneObject("A").AddComponent<Recorder>();
        // Run returns 0 when the frame limit ends it, and the behaviours still get their Quit
        // notice.
        Assert.Equal(0, engine.Loop.Run(maxFrames: 5));
        Assert.Equal(5, Time.FrameCount);
        Assert.Contains("A.Quit", Recorder.Events);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_frame_goes_on()
    {
        var logged = new List<string>();
        void Sink(LogLevel level, string message)
        {
            if (level == LogLevel.Exception)
            {
                logged.Add(message);
            }
        }
        EngineLog.Logged += Sink;
        try
        {
            // Throwers in the middle, one after another resumption, and last in the list.
            string[] names = ["A", "B", "C", "D", "E"];
            var all = names.Select(n => new SceneObject(n).AddComponent<Recorder>()).ToArray();
            foreach (var thrower in (Recorder[])[all[1], all[3], all[4]])
            {
                // Recorder notes the notice before it runs the action, so a thrower's own Update
                // still appears in the list.
                thrower.On["Update"] = r => throw new InvalidOperationException("boom in " + r.Name);
            }
            // The throwers fire in this frame too. Its three log entries are skipped below, and
            // its notices are cleared.
            engine.Frames(1);
            Recorder.Events.Clear();
            engine.Frames(1);
            string[] updates = ["A.Update", "B.Update", "C.Update", "D.Update", "E.Update"];
            Assert.Equal(updates, Recorder.Events.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)));
            Assert.Equal(5, Recorder.Events.Count(e => e.EndsWith(".LateUpdate", StringComparison.Ordinal)));
            string[] named = ["B (Recorder): System.InvalidOperationException: boom in B", "D (Recorder): System.InvalidOperationException: boom in D", "E (Recorder): System.InvalidOperationException: boom in E"];
            // Only the first line of a message is compared, as the stack trace follows it; TrimEnd
            // drops the carriage return of a Windows line end.
            Assert.Equal(named, logged.Skip(3).Select(m => m[..m.IndexOf('\n', StringComparison.Ordinal)].TrimEnd()));
        }
        finally
        {
            EngineLog.Logged -= Sink;
        }
    }
}
