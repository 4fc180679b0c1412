using System.CommandLine;
using System.Reflection;

namespace Cli;

/// <summary>The root of a tool's command line: every <see cref="ICliCommand"/> of the tool's assembly, by name.</summary>
public static class CliHost
{
    public static RootCommand BuildRoot(string description, Assembly commands)
    {
        var root = new RootCommand(description);
        var found = commands.GetTypes()
            .Where(t => typeof(ICliCommand).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .Select(t => ((ICliCommand)Activator.CreateInstance(t)!).Create())
            .OrderBy(c => c.Name, StringComparer.Ordinal);
        foreach (var command in found)
        {
            root.Subcommands.Add(command);
        }
        return root;
    }
}
