namespace Bench.Tests;

/// <summary>The edit-to-seen benchmark must run to its figures (two live edits, one pack and restart); the figures are never checked here.</summary>
public sealed class DevLoopBenchmarkSmokeTests
{
    [Fact]
    public void Devloop_sh_runs_to_its_figures_for_both_loops()
    {
        var (code, output) = BenchmarkProcess.Script(TimeSpan.FromMinutes(6), "devloop.sh", "2", "1");

        Assert.True(code == 0, output);
        Assert.Contains("edit to seen, development mode (median of 2 edits):", output, StringComparison.Ordinal);
        Assert.Contains("edit to seen, pack and restart  (median of 1 runs):", output, StringComparison.Ordinal);
        Assert.Contains("pack and restart / development mode:", output, StringComparison.Ordinal);
        Assert.DoesNotContain(" -1 ms", output, StringComparison.Ordinal);
    }
}
