/*
 * Shuts the shell down first and writes a crash report afterwards, to show that CrashReport relies
 * only on what Init was given and not on a running EngineLoop.
 */
using Engine;
using Game.Logic;

namespace Shell.Tests.sdk;

[Collection(Collections.Runtime)]
public sealed class CrashReportTests
{
    [Fact]
    public void A_report_that_comes_after_the_engine_loop_ended_is_still_written_and_throws_nothing()
    {
        using var runtime = new ShellRuntime();
        var shell = ShellFixture.Create().Runtime(runtime).Build();
        var folder = Path.Combine(shell.DataDir, "crash");
        // Must come before the shell is disposed, since the late Write depends on the folder set
        // here.
        CrashReport.Init("crash-late", folder);
        shell.Dispose();
        Assert.Null(EngineLoop.Current);

        var report = CrashReport.Write("unobserved task exception", "a task failed after the last frame");

        Assert.NotNull(report);
        Assert.StartsWith(folder, report);
        Assert.Contains("kind: unobserved task exception", File.ReadAllText(report), StringComparison.Ordinal);
        Directory.Delete(folder, true);
    }
}
