/*
 * Runs each dev-server command as a separate process, sends it a signal and checks that it ends
 * cleanly. The ports to check are read from the addresses the command prints, so the test must
 * first wait for output that shows it is up. After the exit each port is probed again, as UDP or
 * as TCP according to how it was printed.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace DevServer.Tests.Signals;

/// <summary>The first Ctrl+C or SIGTERM stops a dev-server command: its listeners closed, exit code 0.</summary>
public sealed partial class CommandSignalTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("devserver-signals-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [GeneratedRegex(@"(udp )?127\.0\.0\.1:(\d+)")]
    private static partial Regex Ports();

    [Theory]
    [InlineData("cdn", "TERM")]
    [InlineData("cdn", "INT")]
    [InlineData("version", "TERM")]
    [InlineData("version", "INT")]
    [InlineData("game", "TERM")]
    [InlineData("game", "INT")]
    public void A_signal_stops_the_command_and_frees_its_ports(string command, string signal)
    {
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "default": { "reply": "ok" } }""");
        string[] args = command switch
        {
            "cdn" => ["cdn", "--main", folder],
            "version" => ["version", "--settings", Path.Combine(folder, "settings.json")],
            // Port 0 for all three: the default ports may belong to a demo already running on this machine.
            _ => ["game", "--tcp-port", "0", "--udp-port", "0", "--ws-port", "0"],
        };
        using var run = SignalledRun.Start("DevServer.dll", args);
        run.WaitFor(command switch { "cdn" => "Ctrl+C stops", "version" => "activate.php", _ => "web socket" }, 60);
        // An address printed twice is probed once. An empty list would let the final check pass
        // without testing anything, hence the assertion below.
        var ports = Ports().Matches(run.Output).Select(m => (Udp: m.Groups[1].Success, Port: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).Distinct().ToList();
        Assert.NotEmpty(ports);

        var code = run.Signal(signal);

        Assert.True(code == 0, $"{command}, SIG{signal}: exit code {code}\n{run.Output}");
        Assert.Contains($"{command}: stopping; closing the listeners", run.Output, StringComparison.Ordinal);
        Assert.All(ports, p => Assert.True(p.Udp ? SignalledRun.UdpPortIsFree(p.Port) : SignalledRun.PortIsFree(p.Port), $"port {p} still taken"));
    }
}
