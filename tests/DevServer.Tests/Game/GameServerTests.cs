/*
 * Checks the game command's description against the table of modes, and the server's KCP sessions
 * over loopback UDP. The session test starts one server and opens two conversations with different
 * ids, each answered with a welcome and an echo. A third socket then reuses an id already taken,
 * and the server's log and a further echo show that the first sender still owns the session.
 */
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using Game.Logic;

namespace DevServer.Tests.Game;

public class GameServerTests
{
    [Fact]
    public void The_game_command_lists_its_modes()
    {
        var game = Program.BuildRoot().Subcommands.Single(c => c.Name == "game");
        foreach (var (cmd, name, _) in GameCommands.Modes)
        {
            Assert.Contains($"{cmd} {name}:", game.Description);
        }
    }

    [Fact]
    public async Task Each_session_id_is_its_own_conversation_bound_to_its_sender()
    {
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var server = await GameServer.StartAsync(new GameServerOptions { Log = log.Enqueue });
        var target = new IPEndPoint(IPAddress.Loopback, server.UdpPort);
        using var first = new KcpClient(41, target);
        using var second = new KcpClient(42, target);
        first.Send(GameCommands.Frame(70, 1, [1]));
        second.Send(GameCommands.Frame(71, 2, [2]));
        byte[] welcome = GameLogic.WelcomeFrame();
        // An empty frame is 10 bytes, as the last read shows, so one body byte makes 11 and the
        // welcome takes the other 16 of the 27.
        Assert.Equal([.. welcome, .. GameCommands.Frame(70, 1, [1])], first.Read(27));
        Assert.Equal([.. welcome, .. GameCommands.Frame(71, 2, [2])], second.Read(27));
        Assert.Equal(2, server.KcpSessionCount);

        // Another sender using conv 41 is ignored: the session stays with the address that opened it.
        using var intruder = new KcpClient(41, target);
        intruder.Send(GameCommands.Frame(GameCommands.Close, 0, []));
        // Waiting for the drop to be logged puts the close frame behind us, so the echo that
        // follows proves it did not end the first session.
        Wait.Until(() => log.Any(l => l.StartsWith("kcp server: dropped conv 41 from", StringComparison.Ordinal)), "the intruder's datagram dropped");
        first.Send(GameCommands.Frame(72, 3, []));
        Assert.Equal(GameCommands.Frame(72, 3, []), first.Read(10));
    }
}
