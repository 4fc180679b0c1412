/*
 * Defines the `cdn` command and its action, which checks the input, starts a CdnServer with both
 * roots and waits for cancellation. The checks go from fault texts to folders to ports, and each
 * of these failures prints one line to standard error and returns 2, while a normal stop returns
 * 0.
 */
using System.CommandLine;
using Cli;

namespace DevServer.Cdn;

/// <summary>`cdn`: serves a main and a fallback root on loopback until stopped, with faults set at start or later through "/_faults".</summary>
public sealed class CdnCommand : ICliCommand
{
    public Command Create()
    {
        var main = new Option<DirectoryInfo>("--main") { Description = "Folder of the main root (the packer's CDN tree)", Required = true };
        var fallback = new Option<DirectoryInfo?>("--fallback") { Description = "Folder of the fallback root (default: the main folder)" };
        var mainPort = PortOption.Create("--main-port", "Loopback port of the main root (0 picks one)", 0);
        var fallbackPort = PortOption.Create("--fallback-port", "Loopback port of the fallback root (0 picks one)", 0);
        var mainFaults = new Option<string>("--main-faults") { Description = "Faults of the main root, e.g. \"down\" or \"latency=200;corrupt=a.bundle\"", DefaultValueFactory = _ => "none" };
        var fallbackFaults = new Option<string>("--fallback-faults") { Description = "Faults of the fallback root", DefaultValueFactory = _ => "none" };
        var command = new Command("cdn", "Serve CDN roots (main and fallback) on loopback with Range, ETag and fault injection");
        command.Options.Add(main);
        command.Options.Add(fallback);
        command.Options.Add(mainPort);
        command.Options.Add(fallbackPort);
        command.Options.Add(mainFaults);
        command.Options.Add(fallbackFaults);
        command.SetAction(async (result, cancellation) =>
        {
            // Both texts are parsed before a port is opened, so a mistake such as "latency=fast"
            // ends the command with nothing started.
            CdnFaults mf, ff;
            try
            {
                mf = CdnFaults.Parse(result.GetValue(mainFaults)!);
                ff = CdnFaults.Parse(result.GetValue(fallbackFaults)!);
            }
            catch (FormatException e)
            {
                await Console.Error.WriteLineAsync($"cdn: {e.Message}").ConfigureAwait(false);
                return 2;
            }
            var mainDir = result.GetValue(main)!;
            // Without a fallback folder both roots serve the same files but keep their own faults,
            // so one can be down while the other answers.
            var fallbackDir = result.GetValue(fallback) ?? mainDir;
            foreach (var dir in new[] { mainDir, fallbackDir })
            {
                if (!dir.Exists)
                {
                    await Console.Error.WriteLineAsync($"cdn: folder '{dir.FullName}' does not exist").ConfigureAwait(false);
                    return 2;
                }
            }
            CdnServer server;
            try
            {
                server = await CdnServer.StartAsync(mainDir.FullName, fallbackDir.FullName, result.GetValue(mainPort), result.GetValue(fallbackPort), mf, ff, cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (PortOption.IsListenFailure(e))
            {
                // These are the ports asked for, where 0 means any free one. Exceptions that are
                // not listen failures pass through to the caller.
                await Console.Error.WriteLineAsync($"cdn: cannot listen on 127.0.0.1 (main port {result.GetValue(mainPort)}, fallback port {result.GetValue(fallbackPort)}): {e.Message}").ConfigureAwait(false);
                return 2;
            }
            // Disposal runs as the action returns, after the stopping message is printed.
            await using var running = server;
            // The URL comes from the running server because a requested port of 0 only gets its
            // real number at start.
            Console.WriteLine($"cdn main {server.Main.Url} -> {server.Main.Folder} (faults: {mf})");
            Console.WriteLine($"cdn fallback {server.Fallback.Url} -> {server.Fallback.Folder} (faults: {ff})");
            Console.WriteLine("POST fault text to /_faults on a root to change its faults; Ctrl+C stops.");
            try
            {
                // The roots answer requests on their own, so this only keeps the action alive.
                // Cancellation is the one way out and counts as success.
                await Task.Delay(Timeout.Infinite, cancellation).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Console.WriteLine("cdn: stopping; closing the listeners");
            }
            return 0;
        });
        return command;
    }
}
