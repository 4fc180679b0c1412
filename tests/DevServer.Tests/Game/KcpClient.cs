/*
 * Speaks KCP to a server from a test, without any thread or timer of its own. Send pushes data out
 * at once, while the protocol's clock, acknowledgements and resends move on only inside Read, so a
 * test has to keep reading for lost datagrams to be repaired.
 */
using System.Net;
using System.Net.Sockets;
using Game.Logic;

namespace DevServer.Tests.Game;

/// <summary>A bare client: our engine over a UDP socket, driven by the test thread.</summary>
internal sealed class KcpClient : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly KCP kcp;

    public KcpClient(uint conv, IPEndPoint target)
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        kcp = new KCP(conv, (data, length) => socket.SendTo(data, 0, length, SocketFlags.None, target), TimeProvider.System);
        // Stream mode does not keep message boundaries, which is why Read counts bytes and leaves
        // the cutting to its caller.
        kcp.SetStreamMode(true);
        kcp.NoDelay(1, 10, 2, 1);
    }

    public void Send(byte[] data)
    {
        kcp.Send(data, 0, data.Length);
        // Without the flush the data would sit in the queue until the next Read calls Update.
        kcp.Flush(false);
    }

    /// <summary>
    /// Returns at least count bytes, perhaps more, or after five seconds whatever has arrived. It
    /// does not throw on a timeout, so callers must check the length.
    /// </summary>
    public byte[] Read(int count)
    {
        var stream = new List<byte>();
        var datagram = new byte[2048];
        var chunk = new byte[65536];
        var deadline = Environment.TickCount64 + 5000;
        while (stream.Count < count && Environment.TickCount64 < deadline)
        {
            kcp.Update();
            // Poll takes microseconds, so this waits at most 10 ms before Update runs again.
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
