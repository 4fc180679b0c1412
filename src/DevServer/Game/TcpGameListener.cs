/*
 * Accepts loopback TCP connections and runs a game session on each. The constructor binds the port
 * and starts the accept loop, which hands every client to its own task. A session lets GameLogic
 * start, then feeds received bytes to its FrameReader and passes the resulting frames to
 * GameLogic, which answers through the Peer. A session ends when the peer is closed, the client
 * disconnects or the shared stop token is cancelled.
 */
using System.Net;
using System.Net.Sockets;

namespace DevServer.Game;

/// <summary>Game sessions over TCP frames on 127.0.0.1.</summary>
internal sealed class TcpGameListener : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Action<string>? log;

    public TcpGameListener(int port, Action<string>? log)
    {
        this.log = log;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Read back from the bound socket, because a requested port of 0 makes the system pick
        // one.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Dispose ends the loop through here: the cancelled token or the stopped listener
                // makes the pending accept throw.
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        client.NoDelay = true;
        var stream = client.GetStream();
        var peer = new Peer(client, stream);
        // Lives as long as the connection, since TCP keeps no frame boundaries and one frame may
        // arrive over several reads.
        var reader = new FrameReader();
        var buffer = new byte[65536];
        try
        {
            GameLogic.Start(peer);
            while (!peer.Closed && !stop.IsCancellationRequested)
            {
                var n = await stream.ReadAsync(buffer, stop.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    return;
                }
                foreach (var frame in reader.Feed(buffer.AsSpan(0, n)))
                {
                    GameLogic.Handle(peer, frame);
                    // Handling a frame may close the peer; frames from the same read that follow
                    // it are then dropped.
                    if (peer.Closed)
                    {
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidDataException or OperationCanceledException or ObjectDisposedException)
        {
            log?.Invoke($"tcp session ended: {e.Message}");
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private sealed class Peer(TcpClient client, NetworkStream stream) : IGamePeer
    {
        public bool Closed { get; private set; }

        public void Send(byte[] data) => stream.Write(data);

        /// <summary>
        /// Writes single bytes with a pause after each, so the client sees frames in fragments;
        /// NoDelay keeps the system from joining them. The calling thread is blocked for at least
        /// about one millisecond per byte.
        /// </summary>
        public void SendSlow(byte[] data)
        {
            foreach (var b in data)
            {
                stream.WriteByte(b);
                stream.Flush();
                Thread.Sleep(1);
            }
        }

        public void SendText(string text)
        {
        }

        public void SendDatagram(byte[] data)
        {
        }

        public void Close()
        {
            // Set before the socket goes down, so the session loop sees the flag and does not read
            // again.
            Closed = true;
            client.Client.Shutdown(SocketShutdown.Both);
            client.Close();
        }
    }
}
