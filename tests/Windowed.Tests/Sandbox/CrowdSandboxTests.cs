/*
 * Tests the crowd sandbox from two sides. One test runs it in process with a headless renderer,
 * feeds key presses through a replaced KeyPressed delegate and reads the controller's state after
 * each frame. The other starts the player as a separate run and judges it by exit code, output and
 * the files it leaves in the data folder.
 */
using DemoHost.Sandbox;
using Engine;
using Game.Logic;

namespace Windowed.Tests.Sandbox;

[Collection(Collections.Runtime)]
public sealed class CrowdSandboxTests
{
    [Fact]
    public void Keys_change_the_count_and_toggle_each_feature()
    {
        var dir = Directory.CreateTempSubdirectory("crowd-keys-").FullName;
        var service = PipelineRenderService.CreateHeadless();
        using var runtime = new ShellRuntime();
        using (var loop = new EngineLoop(HeadlessPlatform.Create() with { Renderer = service }, new VirtualClock(1.0 / 30), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = dir, LogToFile = false }))
        {
            var crowd = CrowdSandbox.Build(service.Pipeline, CrowdArt.Bake(), 40);
            var pressed = new HashSet<SandboxKey>();
            // The delegate is bound to the set itself, so whatever the set holds when a frame runs
            // is what the controller sees as pressed.
            crowd.KeyPressed = pressed.Contains;
            loop.RunFrame();
            Assert.Equal(40, crowd.Count);
            Assert.All(crowd.Members, m => Assert.NotNull(m.GetComponent<GPUAnimation>()));
            Assert.Equal(4, crowd.Members.Count(m => m.Layer == CrowdSandbox.OutlinedLayer));

            // Holds the key for exactly one frame. No frame runs with the key up between two
            // calls, yet each call counts as a press of its own.
            void Press(SandboxKey key)
            {
                pressed.Add(key);
                loop.RunFrame();
                pressed.Clear();
            }
            Press(SandboxKey.More);
            Assert.Equal(40 + CrowdController.Step, crowd.Count);
            Press(SandboxKey.Fewer);
            Press(SandboxKey.Fewer);
            // The count stops at zero: with the step of 250 that the readout shows below, it goes
            // 40, 290, 40 and then 0 rather than -210.
            Assert.Equal(0, crowd.Count);
            Press(SandboxKey.More);
            Press(SandboxKey.Outline);
            Assert.False(crowd.Outline.IsActive || crowd.OutlineMask.IsActive);
            Press(SandboxKey.Blur);
            Assert.False(crowd.Blur.IsActive);
            // Off means no blurred backdrop at all, not the last one frozen on the panel.
            Assert.False(crowd.Panel.Enabled);
            Assert.DoesNotContain(crowd.Panel, Renderer.AllRenderers);
            Press(SandboxKey.Blur);
            Assert.True(crowd.Blur.IsActive && crowd.Panel.Enabled);
            Press(SandboxKey.Blur);
            Press(SandboxKey.Weapons);
            // The crowd was refilled from zero above, so this looks at 250 members; over an empty
            // crowd it would pass without checking anything.
            Assert.All(crowd.Members, m => Assert.False(m.Transform.Find("sword")!.SceneObject.ActiveSelf));
            Press(SandboxKey.Pause);
            Assert.Equal(0, Time.TimeScale);
            Assert.Contains("characters 250", crowd.Readout.Content);
            Assert.Contains("outline off", crowd.Readout.Content);
        }
        // The loop was given this folder as its data path, so it is disposed first, at the end of
        // the block above.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_headless_player_runs_the_crowd_sandbox()
    {
        var dir = Directory.CreateTempSubdirectory("crowd-run-").FullName;
        var (code, output) = PlayerRun.StartDemo("--headless", "--sandbox", "crowd", "--frames", "20", "--data-dir", dir);
        Assert.True(code == 0, output);
        // The art comes through the package system: packed into the data folder, then opened offline.
        Assert.Contains("demo: packing", output, StringComparison.Ordinal);
        Assert.Contains("sandbox crowd: bundle characters loaded from package GameArt version", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dir, SandboxPackages.BuiltinFolder, SandboxPackages.ArtPackage, "GameArt.version")), output);
        Assert.Contains("sandbox crowd: 2000 characters", output, StringComparison.Ordinal);
        Assert.Contains("quit after 20 frames", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[EXCEPTION]", output, StringComparison.Ordinal);

        // Unchanged content is not packed again.
        var (again, second) = PlayerRun.StartDemo("--headless", "--sandbox", "crowd", "--frames", "20", "--data-dir", dir);
        Assert.True(again == 0, second);
        Assert.Contains("demo: packed content is current", second, StringComparison.Ordinal);
        Assert.Contains("sandbox crowd: bundle characters loaded", second, StringComparison.Ordinal);

        // An unknown sandbox name has to end in a non-zero exit code; the text it prints is not
        // checked.
        var (refused, _) = PlayerRun.StartDemo("--headless", "--sandbox", "nothing", "--frames", "1", "--data-dir", dir);
        Assert.NotEqual(0, refused);
    }
}
