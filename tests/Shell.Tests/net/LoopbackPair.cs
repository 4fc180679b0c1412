/*
 * Opens a temporary listener on the loopback address, connects a client to it and keeps both ends;
 * disposing the pair closes them.
 */
using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.net;

/// <summary>Two connected TCP sockets on 127.0.0.1, for feeding a transport bytes the server would never send.</summary>
internal sealed class LoopbackPair : IDisposable
{
    private LoopbackPair(Socket client, Socket server)
    {
        Client = client;
        Server = server;
    }

    public Socket Client { get; }

    public Socket Server { get; }

    public static LoopbackPair Create()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which LocalEndPoint then reports.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The listen backlog completes this connect, so Accept can follow on the same thread.
        client.Connect(listener.LocalEndPoint!);
        return new LoopbackPair(client, listener.Accept());
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
    }
}
