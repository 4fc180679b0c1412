using System.Collections.Concurrent;
using System.Globalization;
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
    private readonly TimeProvider clock;
    private readonly TimeSpan frameBudget;
    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<Action<WebSocketClient>> events = new();
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private int closeRaised;

    /// <param name="frameBudget">How long a frame may take once its first byte is in (ws:// only).</param>
    public WebSocketClient(string address, TimeProvider clock, TimeSpan frameBudget)
    {
        this.clock = clock;
        this.frameBudget = frameBudget;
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

    /// <summary>Closes after the messages already queued; before the connection is open it just stops.</summary>
    public void CloseAsync()
    {
        outgoing.Writer.TryComplete();
        if (socket.State is WebSocketState.None or WebSocketState.Connecting)
        {
            stop.Cancel();
            RaiseClose(1000, string.Empty);
        }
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
                Log.Error(string.Format(CultureInfo.InvariantCulture, "WebSocket event handler failed: {0}", e));
            }
        }
    }

    private async Task RunAsync()
    {
        using var invoker = uri.Scheme == "ws" ? new HttpMessageInvoker(new SocketsHttpHandler { ConnectCallback = ConnectGuardedAsync }) : null;
        try
        {
            await socket.ConnectAsync(uri, invoker, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var reason = Reason(e);
            Post(c => c.OnError?.Invoke(reason));
            RaiseClose(1006, reason);
            return;
        }
        Post(c => c.OnOpen?.Invoke());
        var sending = SendLoopAsync();
        var closedCleanly = await ReceiveLoopAsync().ConfigureAwait(false);
        // The send loop answers a close from the server, after what was queued; on a broken
        // connection there is nothing to wait for.
        outgoing.Writer.TryComplete();
        if (!closedCleanly)
        {
            stop.Cancel();
        }
        try
        {
            await sending.WaitAsync(TimeSpan.FromSeconds(6)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }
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
            // The queue completes only on close: the close frame goes after every message queued before it,
            // and never overlaps a send, which the socket does not allow.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, timeout.Token).ConfigureAwait(false);
                // A server that never answers the close must not keep the reader waiting forever.
                stop.CancelAfter(TimeSpan.FromSeconds(5));
            }
        }
        catch (Exception e) when (!stop.IsCancellationRequested)
        {
            Post(c => c.OnError?.Invoke(e.Message));
            socket.Abort();
            RaiseClose(1006, e.Message);
        }
        catch (Exception)
        {
            // Stopping: the close path reports what happened.
        }
    }

    /// <summary>Reads messages until the connection closes; true when it closed with a close frame.</summary>
    private async Task<bool> ReceiveLoopAsync()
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
                    RaiseClose(status, socket.CloseStatusDescription ?? string.Empty);
                    return true;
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
            var reason = Reason(e);
            if (!stop.IsCancellationRequested)
            {
                Post(c => c.OnError?.Invoke(reason));
            }
            RaiseClose(1006, reason);
            return false;
        }
    }

    /// <summary>What went wrong, in words: the socket's own exceptions often say only "see the InnerException".</summary>
    private string Reason(Exception e)
    {
        var messages = new List<string>();
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (!IsGeneric(x.Message))
            {
                messages.Add(x.Message);
            }
        }
        // The socket closes a connection it finds breaking the protocol with a status that says why.
        var closed = socket.CloseStatus switch
        {
            WebSocketCloseStatus.InvalidPayloadData => "a text message that is not valid UTF-8 (close 1007)",
            WebSocketCloseStatus.ProtocolError => "a frame the web-socket protocol does not allow (close 1002)",
            WebSocketCloseStatus.MessageTooBig => "a message too big to take (close 1009)",
            _ => null,
        };
        if (closed is not null)
        {
            messages.Add(closed);
        }
        // The cause is the deepest: the outer ones say how it reached the socket.
        messages.Reverse();
        return messages.Count > 0 ? string.Join(": ", messages.Distinct()) : $"{e.GetType().Name}: {e.Message}";
    }

    private static bool IsGeneric(string message) =>
        message.Contains("InnerException", StringComparison.Ordinal) || message.Contains("inner exception", StringComparison.OrdinalIgnoreCase)
        || message.Contains("innermost exception", StringComparison.OrdinalIgnoreCase);

    private async ValueTask<Stream> ConnectGuardedAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        var tcp = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await tcp.ConnectAsync(context.DnsEndPoint, cancellation).ConfigureAwait(false);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
        return new WebSocketFrameGuard(new System.Net.Sockets.NetworkStream(tcp, ownsSocket: true), MaxMessageBytes, frameBudget, clock);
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
