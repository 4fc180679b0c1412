using System.Net;
using System.Net.Sockets;

namespace Testing;

/// <summary>
/// A loopback port where nothing listens, held for the test: the socket is bound but never listens, so a connection
/// is refused and no other program can take the port meanwhile (a port bound, read and released could be).
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Url => $"http://127.0.0.1:{Port}";

    public void Dispose() => socket.Dispose();
}
