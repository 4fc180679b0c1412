/*
 * Lets a test talk to the game server in the same way over TCP, KCP or a web socket. ConnectAsync
 * opens one transport and leaves the other two fields null, and sending and reading choose their
 * path by which field is set. Received bytes pass through one FrameReader into a queue, from which
 * ReadAsync hands out one frame per call. Reader and queue have no lock, so one read must finish
 * before the next begins.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using DevServer.Game;

namespace DevServer.Tests.Game;

/// <summary>One client session on any of the server's transports, reading whole frames.</summary>
internal sealed class FrameClient : IAsyncDisposable
{
    /// <summary>
    /// Shared by every client in the test process, so that no two KCP clients use the same
    /// conversation number. The increment is atomic because tests may run in parallel; the first
    /// client gets 501.
    /// </summary>
    private static int nextConv = 500;

    private readonly FrameReader reader = new();
    private readonly Queue<GameFrame> frames = new();
    private readonly TcpClient? tcp;
    private readonly KcpClient? kcp;
    private readonly ClientWebSocket? ws;

    private FrameClient(TcpClient? tcp, KcpClient? kcp, ClientWebSocket? ws)
    {
        this.tcp = tcp;
        this.kcp = kcp;
        this.ws = ws;
    }

    public static async Task<FrameClient> ConnectAsync(GameServer server, string transport)
    {
        switch (transport)
        {
            case "tcp":
                var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, server.TcpPort);
                return new FrameClient(tcp, null, null);
            case "kcp":
                var conv = (uint)Interlocked.Increment(ref nextConv);
                // Nothing is sent yet: the KCP client just binds a socket, and the server first
                // hears of it with the first frame.
                return new FrameClient(null, new KcpClient(conv, new IPEndPoint(IPAddress.Loopback, server.UdpPort)), null);
            // Any name other than "tcp" and "kcp" ends up here, not just "ws".
            default:
                var ws = new ClientWebSocket();
                await ws.ConnectAsync(new Uri(server.WsUrl), CancellationToken.None);
                return new FrameClient(null, null, ws);
        }
    }

    public async Task SendAsync(ushort cmd, int size, byte[] body)
    {
        var frame = GameCommands.Frame(cmd, size, body);
        if (tcp is not null)
        {
            await tcp.GetStream().WriteAsync(frame);
        }
        else if (kcp is not null)
        {
            kcp.Send(frame);
        }
        else
        {
            await ws!.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
        }
    }

    /// <summary>The next frame other than the session's welcome.</summary>
    public async Task<GameFrame> ReadAsync()
    {
        // The five seconds cover the whole call, however many reads it takes. The KCP branch does
        // not look at this token and relies on the deadline inside KcpClient.Read.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        while (true)
        {
            // One read can bring several frames, such as the welcome and a reply together. The
            // queue is emptied first, or a frame already here would wait for bytes that may not
            // come.
            while (frames.TryDequeue(out var frame))
            {
                if (frame.Cmd != GameCommands.Welcome)
                {
                    return frame;
                }
            }
            var buffer = new byte[65536];
            int n;
            if (tcp is not null)
            {
                n = await tcp.GetStream().ReadAsync(buffer, timeout.Token);
            }
            else if (kcp is not null)
            {
                // Asking for one byte returns as soon as anything arrives, along with whatever
                // came with it.
                var got = kcp.Read(1);
                got.CopyTo(buffer, 0);
                n = got.Length;
            }
            else
            {
                n = (await ws!.ReceiveAsync(buffer, timeout.Token)).Count;
            }
            // Zero means a closed TCP connection, a KCP read that timed out, or a web socket
            // message without content, such as a close.
            Assert.True(n > 0, "the session ended before the reply");
            foreach (var frame in reader.Feed(buffer.AsSpan(0, n)))
            {
                frames.Enqueue(frame);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        tcp?.Dispose();
        kcp?.Dispose();
        if (ws is not null)
        {
            // Abort drops the connection without the closing handshake, so cleanup does not wait
            // for the server.
            ws.Abort();
            ws.Dispose();
        }
        await Task.CompletedTask;
    }
}
