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
        await using var server = await GameServer.StartAsync(new GameServerOptions());
        var target = new IPEndPoint(IPAddress.Loopback, server.UdpPort);
        using var first = new KcpClient(41, target);
        using var second = new KcpClient(42, target);
        first.Send(GameCommands.Frame(70, 1, [1]));
        second.Send(GameCommands.Frame(71, 2, [2]));
        byte[] welcome = GameCommands.Frame(GameCommands.Welcome, 0, GameLogic.WelcomeBody);
        Assert.Equal([.. welcome, .. GameCommands.Frame(70, 1, [1])], first.Read(27));
        Assert.Equal([.. welcome, .. GameCommands.Frame(71, 2, [2])], second.Read(27));
        Assert.Equal(2, server.KcpSessionCount);

        // Another sender using conv 41 is ignored: the session stays with the address that opened it.
        using var intruder = new KcpClient(41, target);
        intruder.Send(GameCommands.Frame(GameCommands.Close, 0, []));
        Thread.Sleep(100);
        first.Send(GameCommands.Frame(72, 3, []));
        Assert.Equal(GameCommands.Frame(72, 3, []), first.Read(10));
    }

    /// <summary>A bare client: our engine over a UDP socket, driven by the test thread.</summary>
    private sealed class KcpClient : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly KCP kcp;
        private readonly IPEndPoint target;

        public KcpClient(uint conv, IPEndPoint target)
        {
            this.target = target;
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            kcp = new KCP(conv, (data, length) => socket.SendTo(data, 0, length, SocketFlags.None, target));
            kcp.SetStreamMode(true);
            kcp.NoDelay(1, 10, 2, 1);
        }

        public void Send(byte[] data)
        {
            kcp.Send(data, 0, data.Length);
            kcp.Flush(false);
        }

        public byte[] Read(int count)
        {
            var stream = new List<byte>();
            var datagram = new byte[2048];
            var chunk = new byte[65536];
            var deadline = Environment.TickCount64 + 5000;
            while (stream.Count < count && Environment.TickCount64 < deadline)
            {
                kcp.Update();
                if (!socket.Poll(10_000, SelectMode.SelectRead))
                {
                    continue;
                }
                var n = socket.Receive(datagram);
                Assert.Equal(0, kcp.Input(datagram, 0, n, true, true));
                int got;
                while ((got = kcp.Recv(chunk, 0, chunk.Length)) > 0)
                {
                    stream.AddRange(chunk.AsSpan(0, got).ToArray());
                }
            }
            return [.. stream];
        }

        public void Dispose() => socket.Dispose();
    }
}
