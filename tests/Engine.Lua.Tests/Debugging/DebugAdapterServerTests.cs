/*
 * Talks to DebugAdapterServer as a raw TCP client on loopback, with both malformed and proper
 * messages. The client runs as an asynchronous task while the test thread stays in Serve and calls
 * Poll, without which requests would go unanswered. Both client helpers read until the server
 * closes the connection, so their results also prove that the session ended.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Lua.Debugging;

namespace Engine.Lua.Tests.Debugging;

/// <summary>The debug server against clients that send what they should not: each loses its session, the server keeps serving.</summary>
public sealed class DebugAdapterServerTests : IDisposable
{
    private readonly LuaState state = new();
    private readonly LuaDebugger debugger;
    private readonly DebugAdapterServer server;

    public DebugAdapterServerTests()
    {
        debugger = new LuaDebugger(state);
        // Port 0 lets the system pick a free port, which the clients read from server.Port.
        server = new DebugAdapterServer(debugger, new LuaSourceMap(null), 0);
    }

    public void Dispose()
    {
        // Taken down in reverse order of construction, since the server uses the debugger and the
        // debugger uses the state.
        server.Dispose();
        debugger.Dispose();
        state.Dispose();
    }

    /// <summary>Answers the client on this thread (the main thread's part) until <paramref name="done"/> ends.</summary>
    private T Serve<T>(Task<T> done)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!done.IsCompleted && !patience.IsCancellationRequested)
        {
            server.Poll();
            // Waits at most 5 ms between polls and returns early once the client is done.
            SpinWait.SpinUntil(() => done.IsCompleted, 5);
        }
        Assert.True(done.IsCompleted, "the client got no answer");
        // A failed task counts as completed too; GetResult then rethrows the client's own
        // exception without an AggregateException around it.
        return done.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The length counts UTF-8 bytes, not characters. For the body {} the result is
    /// "Content-Length: 2", a blank line, then the two bytes.
    /// </summary>
    private static byte[] Framed(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        return [.. Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"), .. body];
    }

    /// <summary>Sends bytes and reads until the server closes the connection; returns what came back.</summary>
    private async Task<string> SendAndReadToEnd(byte[] bytes)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(System.Net.IPAddress.Loopback, server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(bytes);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }

    /// <summary>
    /// Sends three requests without waiting for answers. The disconnect has to be the last, because
    /// reading ends only when the server closes the connection. The replies are returned under keys
    /// such as "response:initialize" or "event:initialized"; a second message with the same key
    /// would replace the first.
    /// </summary>
    private async Task<JsonObject> Initialize()
    {
        using var client = new TcpClient();
        await client.ConnectAsync(System.Net.IPAddress.Loopback, server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Framed("""{"seq":1,"type":"request","command":"initialize","arguments":{}}"""));
        await stream.WriteAsync(Framed("""{"seq":2,"type":"request","command":"setFunctionBreakpoints","arguments":{}}"""));
        await stream.WriteAsync(Framed("""{"seq":3,"type":"request","command":"disconnect"}"""));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        var messages = new JsonObject();
        foreach (var part in text.Split("Content-Length:", StringSplitOptions.RemoveEmptyEntries))
        {
            // The 4 skips the \r\n\r\n that ends the header, leaving just the JSON body.
            var m = JsonNode.Parse(part[(part.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..])!.AsObject();
            messages[m["type"] + ":" + (m["command"] ?? m["event"])] = m;
        }
        return messages;
    }

    /// <summary>
    /// The rows cover a length beyond the int range, a length that is no number, a missing header,
    /// a body of the right length that is not JSON, and valid JSON that is an array where an object
    /// is needed.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 99999999999\r\n\r\n{}")]
    [InlineData("Content-Length: ten\r\n\r\n{}")]
    [InlineData("\r\n{}")]
    [InlineData("Content-Length: 8\r\n\r\nnot json")]
    [InlineData("Content-Length: 2\r\n\r\n[]")]
    public void A_bad_message_ends_that_session_and_the_next_client_is_served(string bad)
    {
        var answer = Serve(SendAndReadToEnd(Encoding.UTF8.GetBytes(bad)));
        Assert.Equal("", answer);
        // The client can see the connection close before the server has let go of the session, so
        // polling goes on until HasClient is false and only then does the next client connect.
        Serve(Task.Run(async () =>
        {
            while (server.HasClient)
            {
                await Task.Delay(5);
            }
            return true;
        }));

        var messages = Serve(Initialize());
        Assert.True(messages["response:initialize"]!["success"]!.GetValue<bool>());
        Assert.NotNull(messages["event:initialized"]);
        // An unsupported command gets a failed response but keeps its session: the disconnect sent
        // after it is still answered.
        var unsupported = messages["response:setFunctionBreakpoints"]!;
        Assert.False(unsupported["success"]!.GetValue<bool>());
        Assert.Contains("not supported", unsupported["message"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.True(messages["response:disconnect"]!["success"]!.GetValue<bool>());
    }
}
