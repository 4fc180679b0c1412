/*
 * Checks that CliHost.BuildRoot finds the ICliCommand classes of an assembly, here this test
 * assembly, and builds a root command that runs them. The nested commands are its input, so
 * another concrete ICliCommand added to this assembly would change the expected list.
 */
using System.CommandLine;

namespace Cli.Tests;

public sealed class CliHostTests
{
    private sealed class ZetaCommand : ICliCommand
    {
        public Command Create()
        {
            var command = new Command("zeta");
            // The distinctive 7 shows that Invoke returns this action's result.
            command.SetAction(_ => 7);
            return command;
        }
    }

    private sealed class AlphaCommand : ICliCommand
    {
        public Command Create() => new("alpha");
    }

    /// <summary>
    /// Cannot be instantiated, so discovery has to skip it.
    /// </summary>
    private abstract class PartialCommand : ICliCommand
    {
        public abstract Command Create();
    }

    [Fact]
    public void Every_command_of_the_assembly_is_found_and_listed_by_name()
    {
        var root = CliHost.BuildRoot("tool", typeof(CliHostTests).Assembly);
        Assert.Equal("tool", root.Description);
        // ZetaCommand is declared first, so this order shows sorting by name.
        Assert.Equal(["alpha", "zeta"], root.Subcommands.Select(c => c.Name));
        Assert.Equal(7, root.Parse(["zeta"]).Invoke());
        Assert.NotEqual(0, root.Parse(["omega"]).Invoke(new InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null }));
    }
}
