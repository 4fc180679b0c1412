/*
 * Defines the command that loads reply settings, starts the version server and keeps it running
 * until cancelled. Settings are read before a port is opened, so a bad file fails without a
 * listener. Both kinds of startup failure print one line to standard error and return 2, while a
 * requested stop returns 0.
 */
using System.CommandLine;
using Cli;

namespace DevServer.Version;

/// <summary>`version --settings FILE [--port N]`: runs the version server until Ctrl+C.</summary>
public sealed class VersionCommand : ICliCommand
{
    public Command Create()
    {
        var settingsOption = new Option<FileInfo>("--settings")
        {
            Description = "JSON file of replies per game name and channel (\"default\" and \"clients\": {\"game/channel\": {...}})",
            Required = true,
        };
        var portOption = PortOption.Create("--port", "loopback port (0 picks a free one)", 0);
        var command = new Command("version", "Serves activate.php on 127.0.0.1 from a settings file.")
        {
            settingsOption,
            portOption,
        };
        command.SetAction(async (result, cancel) =>
        {
            VersionSettings settings;
            try
            {
                settings = VersionSettings.Load(result.GetValue(settingsOption)!.FullName);
            }
            catch (VersionSettingsException e)
            {
                await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
                return 2;
            }
            VersionServer server;
            try
            {
                // Console.WriteLine serves as the server's log, so activate.php requests show up
                // on standard output.
                server = await VersionServer.StartAsync(settings, result.GetValue(portOption), Console.WriteLine).ConfigureAwait(false);
            }
            catch (Exception e) when (PortOption.IsListenFailure(e))
            {
                await Console.Error.WriteLineAsync($"version: cannot listen on 127.0.0.1 port {result.GetValue(portOption)}: {e.Message}").ConfigureAwait(false);
                return 2;
            }
            // Ties the server to this scope, so it is stopped and disposed on the way out, after
            // the stopping message is printed.
            await using var running = server;
            Console.WriteLine($"version server: {server.BaseUrl}/activate.php");
            try
            {
                // Waits without end; cancelling the token is the normal way out, and the exception
                // it raises leads to exit code 0.
                await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Console.WriteLine("version: stopping; closing the listeners");
            }
            return 0;
        });
        return command;
    }
}
