/*
 * Answers `--version` from the shipped app file: the version goes to the configured output with
 * code 0, a failure to the error writer with code 2.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using Formats.Settings;
using Game.Logic;

namespace Player;

/// <summary>`--version`: the version the game's app file names, not the player assembly's.</summary>
internal sealed class AppVersionAction : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        try
        {
            if (AppSettings.LoadShipped() is { } app)
            {
                parseResult.InvocationConfiguration.Output.WriteLine(app.Identity.Version);
                return 0;
            }
            parseResult.InvocationConfiguration.Error.WriteLine($"the app file '{AppSettings.ShippedPath}' is missing");
        }
        catch (AppFileException e)
        {
            parseResult.InvocationConfiguration.Error.WriteLine(e.Message);
        }
        // Reached when LoadShipped gives null and when it throws AppFileException, so both end
        // with the same code.
        return 2;
    }
}
