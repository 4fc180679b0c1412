/*
 * Sends requests over a loopback TCP connection and sorts what comes back on one background task
 * that starts with the client. A request is registered under its seq before it is written, and the
 * reader completes it when a response with the same request_seq arrives. Events go to a growing
 * list with a cursor, and NextEventAsync moves that cursor while a semaphore wakes it for new
 * arrivals. When the connection ends, from either side, the reader stops and fails the requests
 * still waiting.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Shell.Testing;

/// <summary>
/// A Debug Adapter Protocol client as an editor is one: plain JSON messages with a Content-Length header over
/// TCP, requests answered by responses with the request's seq, events in between.
/// </summary>
public sealed class DapClient : IAsyncDisposable
{
    /// <summary>
    /// Bounds a wait for a response, which then ends in a TimeoutException, and a search for an
    /// event, which ends in a cancellation.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    /// <summary>
    /// Requests without a response yet, by seq; SendAsync adds them and the reader removes each as
    /// it is answered.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> waiting = new();
    /// <summary>
    /// Also the lock for itself and for eventsSeen, which the reader and callers touch from
    /// different threads.
    /// </summary>
    private readonly List<JsonObject> events = [];
    /// <summary>
    /// Released once per event. NextEventAsync may take events without waiting, so a leftover count
    /// only causes one more look at the list.
    /// </summary>
    private readonly SemaphoreSlim eventArrived = new(0);
    private readonly Task reader;
    private int seq;
    /// <summary>
    /// Index of the first event not yet taken or skipped.
    /// </summary>
    private int eventsSeen;

    private DapClient(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
        reader = Task.Run(ReadAsync);
    }

    public static async Task<DapClient> ConnectAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, port);
        return new DapClient(tcp);
    }

    /// <summary>Sends a request and returns its response's body; a failed response throws with its message.</summary>
    public async Task<JsonObject> RequestAsync(string command, JsonObject? arguments = null)
    {
        var response = await SendAsync(command, arguments);
        // A response without a success field counts as failed.
        if (response["success"]?.GetValue<bool>() != true)
        {
            throw new InvalidOperationException($"'{command}' failed: {response["message"]}");
        }
        return response["body"] as JsonObject ?? [];
    }

    /// <summary>Sends a request and returns the whole response, failed or not.</summary>
    public async Task<JsonObject> SendAsync(string command, JsonObject? arguments = null)
    {
        var id = Interlocked.Increment(ref seq);
        // Continuations run elsewhere, or a caller resumed by TrySetResult would hold up the read
        // loop.
        var answer = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Must come before the write, since the answer may arrive before the write returns.
        waiting[id] = answer;
        var message = new JsonObject { ["seq"] = id, ["type"] = "request", ["command"] = command };
        if (arguments is not null)
        {
            message["arguments"] = arguments;
        }
        await WriteRawAsync(Encoding.UTF8.GetBytes(message.ToJsonString()));
        return await answer.Task.WaitAsync(Patience);
    }

    /// <summary>Writes a body with its header as it is (a test of bad input may send anything).</summary>
    public async Task WriteRawAsync(byte[] body, string? header = null)
    {
        // Counts bytes, not characters. A header passed in must bring its own blank line, as none
        // is added.
        var head = Encoding.ASCII.GetBytes(header ?? $"Content-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\n\r\n");
        await stream.WriteAsync(head);
        await stream.WriteAsync(body);
    }

    /// <summary>The next event of that name after the ones already taken (earlier events of other names are skipped).</summary>
    public async Task<JsonObject> NextEventAsync(string name)
    {
        // One time limit for the whole search, however many other events arrive meanwhile.
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            lock (events)
            {
                while (eventsSeen < events.Count)
                {
                    // Skipped events are gone for later calls: with "a" then "b" in the list,
                    // asking for "b" leaves "a" out of reach.
                    var e = events[eventsSeen++];
                    if (e["event"]?.GetValue<string>() == name)
                    {
                        return e["body"] as JsonObject ?? [];
                    }
                }
            }
            // Waits outside the lock, which the reader needs to add the event.
            await eventArrived.WaitAsync(timeout.Token);
        }
    }

    /// <summary>Whether the server closed the connection (the reader saw its end).</summary>
    public Task Closed => reader;

    private async Task ReadAsync()
    {
        // Holds bytes across reads, because a message may span several reads and one read may hold
        // several messages.
        var buffer = new List<byte>();
        var chunk = new byte[8192];
        while (true)
        {
            int n;
            try
            {
                n = await stream.ReadAsync(chunk);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                break;
            }
            if (n == 0)
            {
                break;
            }
            buffer.AddRange(chunk.AsSpan(0, n));
            while (TryTake(buffer) is { } message)
            {
                // A response nobody waits for matches neither branch and is dropped.
                if (message["type"]?.GetValue<string>() == "response" && message["request_seq"]?.GetValue<int>() is { } id && waiting.TryRemove(id, out var answer))
                {
                    answer.TrySetResult(message);
                }
                else if (message["type"]?.GetValue<string>() == "event")
                {
                    lock (events)
                    {
                        events.Add(message);
                    }
                    eventArrived.Release();
                }
            }
        }
        // Fails pending requests at once instead of letting them run into the time limit.
        foreach (var w in waiting.Values)
        {
            w.TrySetException(new IOException("the debug server closed the connection"));
        }
    }

    /// <summary>
    /// Takes one whole message off the front of the buffer, or returns null and leaves the buffer
    /// alone when more bytes are needed.
    /// </summary>
    private static JsonObject? TryTake(List<byte> buffer)
    {
        var bytes = buffer.ToArray();
        // ASCII decoding gives one character per byte, so the index found in the text is also a
        // byte offset.
        var text = Encoding.ASCII.GetString(bytes);
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0)
        {
            return null;
        }
        var header = text[..end];
        var length = int.Parse(header.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        // For "Content-Length: 42" the header ends at 18, so 18 + 4 + 42 = 64 bytes must be there.
        if (bytes.Length < end + 4 + length)
        {
            return null;
        }
        var body = Encoding.UTF8.GetString(bytes, end + 4, length);
        buffer.RemoveRange(0, end + 4 + length);
        return JsonNode.Parse(body)!.AsObject();
    }

    public async ValueTask DisposeAsync()
    {
        // Closing the socket is what ends the pending read, so it comes before waiting for the
        // reader.
        tcp.Dispose();
        try
        {
            await reader;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }
}
