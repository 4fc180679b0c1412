namespace Bench.Tests;

/// <summary>
/// The network benchmarks in a quick form: each must run to its figures. The figures themselves are never
/// checked here (this machine is shared); only that the benchmark ran.
/// </summary>
public sealed class NetBenchmarkSmokeTests
{
    [Theory]
    [InlineData("recv", "1", "10", "floor ")]
    [InlineData("kcp", "1", "", "bytes/segment")]
    public void Net_sh_runs_to_its_figures(string which, string rounds, string burst, string figure)
    {
        string[] args = burst == "" ? [which, rounds] : [which, rounds, burst];
        var (code, output) = BenchmarkProcess.Script("net.sh", args);

        Assert.True(code == 0, output);
        Assert.Contains("ratio", output, StringComparison.Ordinal);
        Assert.Contains(figure, output, StringComparison.Ordinal);
    }

    [Fact]
    public void Net_loss_sh_runs_one_loss_level_to_its_figures()
    {
        var (code, output) = BenchmarkProcess.Script("net_loss.sh", "--levels", "10", "--samples", "10", "--mib", "1");

        if (Environment.UserName != "root")
        {
            // The namespace and the packet filter need root: the script must say so rather than fail later.
            Assert.Equal(1, code);
            Assert.Contains("needs root", output, StringComparison.Ordinal);
            return;
        }
        Assert.True(code == 0, output);
        Assert.Contains("loss 10%", output, StringComparison.Ordinal);
        Assert.Contains("p99 kcp/tcp", output, StringComparison.Ordinal);
    }
}
