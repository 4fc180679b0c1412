/*
 * Tests how PackageSystem shares frame time between operations, keeps packages by name and is
 * driven by the engine loop. PackageSystem is static, so each test ends its own system, and the
 * shared collection keeps xUnit from running these tests in parallel with others in it. The
 * scheduling tests use Busy, which succeeds on its third update.
 */
namespace Engine.Packages.Tests.Operations;

[Collection(Collections.Runtime)]
public sealed class SchedulerTests
{
    /// <summary>
    /// An update costs time on the scheduler's clock only if the delegate advances that clock,
    /// which lets a test set the exact cost of each step.
    /// </summary>
    private sealed class Busy : CustomOperation
    {
        private readonly Func<TimeSpan> spend;

        public Busy(Func<TimeSpan> spend)
        {
            this.spend = spend;
        }

        public int Steps { get; private set; }

        public bool Aborted { get; private set; }

        protected override void OnStart()
        {
        }

        protected override void OnUpdate()
        {
            Steps++;
            spend();
            if (Steps == 3)
            {
                Succeed();
            }
        }

        protected override void OnAbort() => Aborted = true;
    }

    [Fact]
    public void Operations_past_the_time_slice_wait_for_the_next_frame_and_complete_once()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var system = PackageSystem.Start(new PackageSystemOptions { Clock = clock });
        PackageSystem.SetOperationTimeSlice(100);
        var ops = Enumerable.Range(0, 3).Select(_ => new Busy(() =>
        {
            // The slice is checked between operations: after the first, 60 ms is under 100, so the
            // second starts; after it 120 ms is over, so the third is held back.
            clock.Advance(TimeSpan.FromMilliseconds(60));
            return TimeSpan.Zero;
        })).ToArray();
        var completions = 0;
        foreach (var op in ops)
        {
            // Subscribed before the start, so no completion can be missed.
            op.Completed += _ => completions++;
            PackageSystem.StartOperation(op);
        }
        PackageSystem.Update();
        // 60 ms each against a 100 ms slice: two run in this frame, the third waits.
        Assert.Equal([1, 1, 0], ops.Select(o => o.Steps).ToArray());
        // Three operations of three steps need nine updates, and two are done. At two a frame the
        // other seven take about four frames; the spare ones would expose a second completion.
        for (var i = 0; i < 10; i++)
        {
            PackageSystem.Update();
        }
        Assert.All(ops, o => Assert.Equal(OperationStatus.Succeeded, o.Status));
        Assert.Equal(3, completions);
    }

    [Fact]
    public void Packages_by_name_and_the_default_package()
    {
        using var system = PackageSystem.Start(new PackageSystemOptions { Clock = TimeProvider.System });
        var a = PackageSystem.CreatePackage("GameArt");
        Assert.Throws<InvalidOperationException>(() => PackageSystem.CreatePackage("GameArt"));
        Assert.Same(a, PackageSystem.GetPackage("GameArt"));
        Assert.Throws<KeyNotFoundException>(() => PackageSystem.GetPackage("GameMini"));
        PackageSystem.SetDefaultPackage(a);
        Assert.Same(a, PackageSystem.DefaultPackage);
        Pump.Until(a.DestroyAsync());
        Assert.True(PackageSystem.RemovePackage("GameArt"));
        // Removing the default package also clears the default.
        Assert.Null(PackageSystem.DefaultPackage);
        Assert.False(PackageSystem.ContainsPackage("GameArt"));
    }

    [Fact]
    public void Inside_the_engine_loop_the_frames_drive_the_scheduler_and_the_folders_come_from_the_application()
    {
        var data = Directory.CreateTempSubdirectory("pkg-engine-").FullName;
        using var loop = new EngineLoop(HeadlessPlatform.Create(), new VirtualClock(1.0 / 60), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = data, LogToFile = false });
        try
        {
            PackageSystem.Initialize();
            Assert.Equal(Path.Combine(Application.PersistentDataPath, "packages"), PackageSystem.Options.CacheRoot);
            var op = new Busy(() => TimeSpan.Zero);
            PackageSystem.StartOperation(op);
            // PackageSystem.Update is not called here, so success shows that RunFrame drives it.
            // Busy needs three updates; five frames leave room.
            for (var i = 0; i < 5; i++)
            {
                loop.RunFrame();
            }
            Assert.Equal(OperationStatus.Succeeded, op.Status);
        }
        finally
        {
            // Disposed before the end of the using scope, so the shutdown of the package system
            // can be asserted and the data folder deleted once the loop is done with it.
            loop.Dispose();
            Assert.False(PackageSystem.IsInitialized);
            Directory.Delete(data, true);
        }
    }
}
