using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.assets;

/// <summary>
/// An HTTP server on loopback that accepts and reads each request but answers none until told to; from then
/// on every new connection gets "200 ok".
/// </summary>
internal sealed class SilentServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> held = [];
    private readonly CancellationTokenSource stop = new();
    private volatile bool answering;
    private int accepted;

    public SilentServer()
    {
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/silent";

    public int Accepted => Volatile.Read(ref accepted);

    public void Answer() => answering = true;

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                Interlocked.Increment(ref accepted);
                if (!answering)
                {
                    lock (held)
                    {
                        held.Add(socket);
                    }
                    continue;
                }
                _ = Task.Run(async () =>
                {
                    using (socket)
                    {
                        var buffer = new byte[4096];
                        await socket.ReceiveAsync(buffer);
                        await socket.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
                        socket.Shutdown(SocketShutdown.Send);
                    }
                });
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            foreach (var s in held)
            {
                s.Dispose();
            }
        }
        stop.Dispose();
    }
}
