namespace Bench.Tests;

/// <summary>
/// Every other side-by-side harness in its smallest form: each must run to the line that carries its figure.
/// The figures are never checked here (this machine is shared); bench/compare.sh compares them.
/// </summary>
public sealed class HarnessSmokeTests
{
    [Theory]
    [InlineData("CodecBench", "lzma decompress speed", "--mib", "1", "--reps", "1")]
    [InlineData("PackageBench", "throughput ratio", "--scale", "0.01")]
    [InlineData("RenderBench", "bone sampling", "bones")]
    [InlineData("RenderBench", "grow in place", "glyphs", "1")]
    [InlineData("RenderBench", "target: baked", "crowd", "20")]
    [InlineData("Bench", "RequireFromScriptTable", "--filter", "*", "--job", "dry", "--inProcess", "--smoke")]
    public void A_harness_runs_to_its_figures(string project, string figure, params string[] args)
    {
        var (code, output) = BenchmarkProcess.Harness(project, args);

        Assert.True(code == 0, output);
        Assert.Contains(figure, output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
    }
}
