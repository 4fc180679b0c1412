namespace Bench.Tests;

/// <summary>The soak in a quick form: a few cycles and one restart must run to its figures (never checked here).</summary>
public sealed class SoakBenchmarkSmokeTests
{
    [Fact]
    public void Soak_sh_runs_a_short_session_to_its_figures()
    {
        var (code, output) = BenchmarkProcess.Script(TimeSpan.FromMinutes(4), "soak.sh", "--cycles", "6", "--restart-every", "3", "--baseline", "2", "--strings", "20000");

        Assert.True(code == 0, output);
        Assert.Contains("soak: 6 battle enter/leave cycles", output, StringComparison.Ordinal);
        Assert.Contains("open handles", output, StringComparison.Ordinal);
        Assert.Contains("string pool: 20,000 distinct texts", output, StringComparison.Ordinal);
    }
}
