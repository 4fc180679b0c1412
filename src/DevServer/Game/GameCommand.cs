/*
 * Builds the command that runs the demo game server in the foreground. Create declares the three
 * port options, writes the help text from GameCommands.Modes and attaches the action. The action
 * starts the server, prints its addresses and waits for cancellation. The exit code is 0 after a
 * stop and 2 when a port cannot be opened.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Cli;

namespace DevServer.Game;

/// <summary>The "game" subcommand: runs the demo game server until interrupted.</summary>
public sealed class GameCommand : ICliCommand
{
    public Command Create()
    {
        var tcpPort = PortOption.Create("--tcp-port", "TCP frames port", 7101);
        var udpPort = PortOption.Create("--udp-port", "KCP over UDP port (conversation = session id)", 7102);
        var wsPort = PortOption.Create("--ws-port", "web socket port (path /game)", 7103);
        var modes = new StringBuilder("Demo game server on 127.0.0.1 (TCP frames, KCP over UDP, web sockets). Frames, little-endian: 4-byte length (the bytes after it: 6 + body length), 2-byte cmd, 4-byte size (the sender's own value; the server's own frames put the body length there, echoes keep the client's), body. Modes by command number:");
        // Taken from the shared table, so a mode added there appears in the help without a change
        // here.
        foreach (var (cmd, name, meaning) in GameCommands.Modes)
        {
            modes.Append(CultureInfo.InvariantCulture, $"\n  {cmd} {name}: {meaning}");
        }
        modes.Append("\n  any other: echoed back");
        var command = new Command("game", modes.ToString()) { tcpPort, udpPort, wsPort };
        command.SetAction(async (parse, cancel) =>
        {
            var options = new GameServerOptions
            {
                TcpPort = parse.GetValue(tcpPort),
                UdpPort = parse.GetValue(udpPort),
                WsPort = parse.GetValue(wsPort),
                Log = Console.Error.WriteLine,
            };
            GameServer server;
            try
            {
                // Only listen failures become a message and exit code 2; other exceptions leave
                // the action.
                server = await GameServer.StartAsync(options);
            }
            catch (Exception e) when (PortOption.IsListenFailure(e))
            {
                await Console.Error.WriteLineAsync($"game: cannot listen on 127.0.0.1 (tcp {options.TcpPort}, udp {options.UdpPort}, web socket {options.WsPort}): {e.Message}");
                return 2;
            }
            // Disposes the server when the action returns, which is after the stopping message is
            // printed.
            await using var running = server;
            Console.WriteLine($"game server: tcp 127.0.0.1:{server.TcpPort}, kcp udp 127.0.0.1:{server.UdpPort}, web socket {server.WsUrl}");
            try
            {
                // Never completes by itself; cancelling the token is the normal way out, so the
                // exception leads to exit code 0.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
                Console.WriteLine("game: stopping; closing the listeners");
            }
            return 0;
        });
        return command;
    }
}
