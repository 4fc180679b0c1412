using System.CommandLine;
using Cli;

namespace DevServer;

public static class Program
{
    public static int Main(string[] args) => BuildRoot().Parse(args).Invoke();

    public static RootCommand BuildRoot() => CliHost.BuildRoot(
        "Loopback development services: CDN roots (main and fallback), the version server and the demo game server.",
        typeof(Program).Assembly);
}
