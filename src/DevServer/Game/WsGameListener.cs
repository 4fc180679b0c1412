/*
 * Serves game sessions over web sockets, one loop per accepted connection with its own socket,
 * buffer and Peer. StartAsync builds the host, maps the endpoint and starts it. ServeAsync then
 * sends the welcome through GameLogic.Start, gathers fragments into whole messages, cuts them into
 * frames and hands these to GameLogic.Handle, which answers through the Peer. Peer.Closed carries
 * a close command back to the loop, which alone performs the closing handshake.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Game;

/// <summary>Game sessions over web sockets (Kestrel) at ws://127.0.0.1:port/game; each binary message carries whole frames.</summary>
internal sealed class WsGameListener : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Action<string>? log;

    private WsGameListener(WebApplication app, Action<string>? log)
    {
        this.app = app;
        this.log = log;
    }

    public int Port { get; private set; }

    public static async Task<WsGameListener> StartAsync(int port, Action<string>? log)
    {
        var app = LoopbackWebHost.Create(port);
        var listener = new WsGameListener(app, log);
        app.UseWebSockets();
        app.Map("/game", listener.ServeAsync);
        await app.StartAsync().ConfigureAwait(false);
        // Readable only after the start: with port 0 the real port is chosen when the socket is
        // bound.
        listener.Port = LoopbackWebHost.PortOf(app);
        return listener;
    }

    private async Task ServeAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var peer = new Peer(socket);
        var buffer = new byte[65536];
        try
        {
            GameLogic.Start(peer);
            var message = new MemoryStream();
            while (socket.State == WebSocketState.Open && !peer.Closed)
            {
                var result = await socket.ReceiveAsync(buffer, context.RequestAborted).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // The client's close frame has already arrived, so only the server's half is
                    // sent, without waiting for an answer.
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                // Tested on the bytes gathered so far, before the end of the message is known, so
                // a message of many fragments cannot grow past the limit; one of exactly the limit
                // passes.
                if (message.Length > GameCommands.MaxFrameBytes)
                {
                    throw new InvalidDataException("message too large");
                }
                if (!result.EndOfMessage)
                {
                    continue;
                }
                // Frames never span messages, so each message gets a fresh reader.
                var frames = new FrameReader().Feed(message.GetBuffer().AsSpan(0, (int)message.Length));
                // Also moves the write position back to 0, so the next message starts at the front
                // of the same buffer.
                message.SetLength(0);
                foreach (var frame in frames)
                {
                    GameLogic.Handle(peer, frame);
                    if (peer.Closed)
                    {
                        // Frames behind a close command in the same message are dropped.
                        break;
                    }
                }
            }
            if (peer.Closed)
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "close requested", CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or InvalidDataException or OperationCanceledException or IOException)
        {
            // Ends this session only; other exception types go on to the web host.
            log?.Invoke($"web socket session ended: {e.Message}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            // Open sessions get two seconds to finish; after that the timeout is swallowed and the
            // host is disposed anyway.
            await app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class Peer(System.Net.WebSockets.WebSocket socket) : IGamePeer
    {
        public bool Closed { get; private set; }

        public void Send(byte[] data) => socket.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();

        public void SendSlow(byte[] data)
        {
            for (var i = 0; i < data.Length; i++)
            {
                // Only the last byte ends the message: three bytes go out as fragments flagged
                // false, false, true. Empty data sends nothing.
                socket.SendAsync(data.AsMemory(i, 1), WebSocketMessageType.Binary, i == data.Length - 1, CancellationToken.None).AsTask().GetAwaiter().GetResult();
            }
        }

        public void SendText(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();

        public void SendDatagram(byte[] data)
        {
        }

        public void Close() => Closed = true;
    }
}
