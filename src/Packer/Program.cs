/*
 * Builds the root command from this assembly through CliHost, then parses the arguments and
 * returns the invocation's exit code.
 */
using System.CommandLine;
using Cli;

namespace Packer;

public static class Program
{
    public static int Main(string[] args) => BuildRoot().Parse(args).Invoke();

    public static RootCommand BuildRoot() => CliHost.BuildRoot(
        "Packs content into versioned, signed packages and bakes animation textures.",
        typeof(Program).Assembly);
}
