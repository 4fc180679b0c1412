using System.CommandLine;
using Cli;

namespace DevServer;

public static class Program
{
    /// <summary>The first Ctrl+C or SIGTERM stops the running command, which closes its listeners; a second one ends the process.</summary>
    public static int Main(string[] args)
    {
        var signals = Engine.StopSignals.Listen();
        return BuildRoot().Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null }, signals.Token).GetAwaiter().GetResult();
    }

    public static RootCommand BuildRoot() => CliHost.BuildRoot(
        "Loopback development services: CDN roots (main and fallback), the version server and the demo game server.",
        typeof(Program).Assembly);
}
