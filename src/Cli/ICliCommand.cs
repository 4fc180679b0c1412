using System.CommandLine;

namespace Cli;

/// <summary>
/// One subcommand of the CLI. Each lives in its own file and is found at start, so adding a command
/// never edits a shared list.
/// </summary>
public interface ICliCommand
{
    Command Create();
}
