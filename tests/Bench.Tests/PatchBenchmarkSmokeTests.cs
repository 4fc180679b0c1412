namespace Bench.Tests;

/// <summary>The patch benchmark must run to its figures (three packs of the demo); the figures are never checked here.</summary>
public sealed class PatchBenchmarkSmokeTests
{
    [Fact]
    public void Patches_sh_runs_to_its_figures_for_both_changes()
    {
        var (code, output) = BenchmarkProcess.Script(TimeSpan.FromMinutes(8), "patches.sh");

        Assert.True(code == 0, output);
        Assert.Contains("v1->v2 (one Lua line", output, StringComparison.Ordinal);
        Assert.Contains("v2->v3 (one C# line", output, StringComparison.Ordinal);
        Assert.Contains("by zstd --patch-from", output, StringComparison.Ordinal);
        Assert.Contains("MB/s of their content (target >= 20)", output, StringComparison.Ordinal);
        Assert.Contains("v2->v3 background seal (after the files are in use)", output, StringComparison.Ordinal);
    }
}
