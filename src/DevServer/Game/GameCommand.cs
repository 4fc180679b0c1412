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
        var tcpPort = new Option<int>("--tcp-port") { Description = "TCP frames port", DefaultValueFactory = _ => 7101 };
        var udpPort = new Option<int>("--udp-port") { Description = "KCP over UDP port (conversation = session id)", DefaultValueFactory = _ => 7102 };
        var wsPort = new Option<int>("--ws-port") { Description = "web socket port (path /game)", DefaultValueFactory = _ => 7103 };
        var modes = new StringBuilder("Demo game server on 127.0.0.1 (TCP frames, KCP over UDP, web sockets). Frames: 4-byte length, 2-byte cmd, 4-byte size, body, little-endian. Modes by command number:");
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
            await using var server = await GameServer.StartAsync(options);
            Console.WriteLine($"game server: tcp 127.0.0.1:{server.TcpPort}, kcp udp 127.0.0.1:{server.UdpPort}, web socket {server.WsUrl}");
            try
            {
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
