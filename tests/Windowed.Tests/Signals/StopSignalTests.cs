/*
 * Runs the player or the demo host, signals it while its frame loop is going, and checks the exit
 * code, the log and the console output it leaves. Every case goes through one test method, which
 * works out from the program and its options which start line to wait for and which extra checks
 * apply. Both waits must come before the signal, and the log is read only once the signal call has
 * returned the exit code. The temp directory is handed over as the data directory, which is why
 * player.log is looked for there.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Windowed.Tests.Signals;

/// <summary>Ctrl+C and SIGTERM end each way of running the player through its quit sequence, with exit code 0.</summary>
public sealed partial class StopSignalTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("signals-").FullName;

    public void Dispose()
    {
        try
        {
            // Clean-up is best effort: an IOException here leaves the directory behind instead of
            // failing the test.
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Group 1 captures the main port and group 2 the fallback port.
    /// </summary>
    [GeneratedRegex(@"demo: CDN main http://127\.0\.0\.1:(\d+), fallback http://127\.0\.0\.1:(\d+)")]
    private static partial Regex CdnPorts();

    [Theory]
    [InlineData("player, headless", "Player.dll", "--headless", "TERM")]
    [InlineData("player, headless", "Player.dll", "--headless", "INT")]
    [InlineData("player, windowed", "Player.dll", "", "TERM")]
    [InlineData("player, windowed", "Player.dll", "", "INT")]
    [InlineData("demo host", "DemoHost.dll", "--headless", "TERM")]
    [InlineData("demo host", "DemoHost.dll", "--headless", "INT")]
    [InlineData("crowd sandbox", "DemoHost.dll", "--sandbox crowd", "TERM")]
    [InlineData("crowd sandbox", "DemoHost.dll", "--sandbox crowd", "INT")]
    public void A_signal_runs_the_quit_sequence_and_ends_with_code_zero(string name, string program, string options, string signal)
    {
        var demo = program == "DemoHost.dll";
        var sandbox = options.Contains("--sandbox", StringComparison.Ordinal);
        var args = options.Split(' ', StringSplitOptions.RemoveEmptyEntries).Concat(["--data-dir", data]).ToArray();
        using var run = SignalledRun.Start(program, args);
        // The sandbox is asked about first, because it also runs DemoHost.dll and so has demo true
        // as well.
        run.WaitFor(sandbox ? "sandbox crowd:" : demo ? "GameCSharpStart started" : "player ");
        // The line written just before the frames start, so the signal meets the running loop.
        run.WaitFor("start-up: ");

        var code = run.Signal(signal);

        Assert.True(code == 0, $"{name}, SIG{signal}: exit code {code}\n{run.Output}");
        var log = File.ReadAllText(Path.Combine(data, "player.log"));
        Assert.Contains($"SIG{signal} received: stopping", log, StringComparison.Ordinal);
        Assert.Matches(@"quit after \d+ frames", log);
        if (demo && !sandbox)
        {
            // The C# entry's quit, then the demo's own services.
            Assert.Contains("GameCSharpStart quit", log, StringComparison.Ordinal);
            Assert.Contains("demo: game server stopped", run.Output, StringComparison.Ordinal);
            var ports = CdnPorts().Match(run.Output);
            Assert.True(ports.Success, run.Output);
            // Free ports show that neither CDN listener outlived the run.
            Assert.True(SignalledRun.PortIsFree(int.Parse(ports.Groups[1].Value, CultureInfo.InvariantCulture)));
            Assert.True(SignalledRun.PortIsFree(int.Parse(ports.Groups[2].Value, CultureInfo.InvariantCulture)));
        }
    }
}
