using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Game.Logic;

/// <summary>
/// A web socket client whose events (open, message, close, error) are raised from <see cref="DispatchEvents"/>,
/// which the owner calls once per frame on the main thread. I/O runs on the runtime's pool; sends are
/// queued so that only one is ever outstanding, as the socket requires.
/// </summary>
internal sealed class WebSocketClient
{
    /// <summary>Messages larger than this end the connection instead of growing memory without bound.</summary>
    internal const int MaxMessageBytes = 16 << 20;

    private readonly Uri uri;
    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<Action<WebSocketClient>> events = new();
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private int closeRaised;

    public WebSocketClient(string address)
    {
        uri = new Uri(address);
        if (uri.Scheme is not ("ws" or "wss"))
        {
            throw new ArgumentException($"not a web socket address: {address}", nameof(address));
        }
    }

    public event Action? OnOpen;

    public event Action<byte[], int, bool>? OnMessage;

    public event Action<int, string>? OnClose;

    public event Action<string>? OnError;

    public WebSocketState ReadyState => socket.State;

    public void ConnectAsync()
    {
        _ = RunAsync();
    }

    /// <summary>Queues one binary message; throws when the connection is not open.</summary>
    public void SendAsync(byte[] data)
    {
        if (socket.State != WebSocketState.Open)
        {
            throw new InvalidOperationException($"the web socket is {socket.State}, not open");
        }
        if (!outgoing.Writer.TryWrite(data))
        {
            throw new InvalidOperationException("the web socket is closing");
        }
    }

    public void CloseAsync()
    {
        outgoing.Writer.TryComplete();
        _ = CloseCoreAsync();
    }

    /// <summary>Raises the events that arrived since the last call, on the caller's (main) thread.</summary>
    public void DispatchEvents()
    {
        var pending = events.Count;
        while (pending-- > 0 && events.TryDequeue(out var raise))
        {
            try
            {
                raise(this);
            }
            catch (Exception e)
            {
                Log.Error(string.Format("WebSocket event handler failed: {0}", e));
            }
        }
    }

    private async Task RunAsync()
    {
        try
        {
            await socket.ConnectAsync(uri, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Post(c => c.OnError?.Invoke(e.Message));
            RaiseClose(1006, e.Message);
            return;
        }
        Post(c => c.OnOpen?.Invoke());
        _ = SendLoopAsync();
        await ReceiveLoopAsync().ConfigureAwait(false);
        outgoing.Writer.TryComplete();
        stop.Cancel();
        socket.Dispose();
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var data in outgoing.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
            {
                await socket.SendAsync(data, WebSocketMessageType.Binary, true, stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (!stop.IsCancellationRequested)
        {
            Post(c => c.OnError?.Invoke(e.Message));
        }
        catch (Exception)
        {
            // Stopping: the close path reports what happened.
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[8192];
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length >= MaxMessageBytes)
                    {
                        throw new WebSocketException(WebSocketError.Faulted, $"message larger than {MaxMessageBytes} bytes");
                    }
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxMessageBytes));
                }
                var result = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    var status = (int)(socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                    var reason = socket.CloseStatusDescription ?? string.Empty;
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None).ConfigureAwait(false);
                    }
                    RaiseClose(status, reason);
                    return;
                }
                length += result.Count;
                if (!result.EndOfMessage)
                {
                    continue;
                }
                var message = buffer.AsSpan(0, length).ToArray();
                var binary = result.MessageType == WebSocketMessageType.Binary;
                length = 0;
                Post(c => c.OnMessage?.Invoke(message, message.Length, binary));
            }
        }
        catch (Exception e)
        {
            if (!stop.IsCancellationRequested)
            {
                Post(c => c.OnError?.Invoke(e.Message));
            }
            RaiseClose(1006, e.Message);
        }
    }

    private async Task CloseCoreAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open || socket.State == WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, timeout.Token).ConfigureAwait(false);
                return;
            }
            if (socket.State == WebSocketState.Connecting || socket.State == WebSocketState.None)
            {
                stop.Cancel();
                RaiseClose(1000, string.Empty);
            }
        }
        catch (Exception e)
        {
            stop.Cancel();
            socket.Abort();
            RaiseClose(1006, e.Message);
        }
    }

    private void RaiseClose(int status, string reason)
    {
        if (Interlocked.Exchange(ref closeRaised, 1) == 0)
        {
            Post(c => c.OnClose?.Invoke(status, reason));
        }
    }

    private void Post(Action<WebSocketClient> raise)
    {
        events.Enqueue(raise);
    }
}
