/*
 * Drives the WebSocket client against a hand-written loopback server that completes the upgrade
 * itself and then sends chosen bytes, so broken, stalled and short frames can be produced exactly.
 * ServeAsync hands back the port, the server task and the token source that ends it. A test
 * registers the Lua callbacks, connects, and runs frames on a FakeFrameProvider until a log line
 * or a Lua call appears, then checks the log and the LuaConn counters. The closing order matters:
 * disconnect, cancel the token, then await the server task, which would otherwise keep reading and
 * whose exceptions surface there.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Game.Logic;
using Microsoft.Extensions.Time.Testing;
using R3;

namespace Shell.Tests.net;

/// <summary>A server that sends the frames no real one would: each fails (or is refused) with its reason in the close line, and the client never hangs.</summary>
[Collection(Collections.Runtime)]
public sealed class WebSocketFrameTests : ShellRuntimeTest
{
    /// <summary>Answers one upgrade on loopback, then sends <paramref name="frames"/> and holds the connection open.</summary>
    private static async Task<(int Port, Task Served, CancellationTokenSource Stop)> ServeAsync(byte[] frames)
    {
        // Port 0 lets the system pick a free port, which can be read back once Start has bound the
        // socket.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var stop = new CancellationTokenSource();
        // The listener is already listening here, so a client that connects before the accept runs
        // waits in the backlog instead of being refused.
        var served = Task.Run(async () =>
        {
            using var _ = listener.Server;
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            // The request may arrive in several reads, so text is collected until the blank line
            // that ends the headers. A read of 0 means the client hung up first, and the server
            // ends without answering.
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0)
                {
                    return;
                }
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // 18 is the length of "Sec-WebSocket-Key:", so the slice leaves the value. A request
            // without that header makes First throw, which fails the server task.
            var key = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
#pragma warning disable CA5350 // the web-socket handshake is defined with SHA-1
            // The client checks this value against the key it sent and rejects the upgrade on a
            // mismatch, so it has to be the Base64 of the SHA-1 over key plus the protocol's fixed
            // GUID.
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
#pragma warning restore CA5350
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"), stop.Token);
            await stream.WriteAsync(frames, stop.Token);
            try
            {
                // Reads and drops whatever the client sends, which keeps the connection open: a
                // failure the client reports then comes from the frame and not from the server
                // closing. The loop ends when the client closes or the token is cancelled.
                while (await stream.ReadAsync(buffer, stop.Token) > 0)
                {
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
            }
        });
        listener.Server.ReceiveTimeout = 0;
        return (port, served, stop);
    }

    /// <summary>
    /// 0x82 is a final binary frame and 0x81 a final text frame; a second byte of 0x7F means an
    /// 8-byte big-endian length follows. For 32 MiB those bytes are 0x02000000 = 33554432. No body
    /// is sent after the oversized lengths, so a client that waited for one would hang. In the text
    /// case 0xC3 opens a two-byte sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        // case, what the server sends after the upgrade, what the close line's reason says
        { "a length of 2^63 - 1", [0x82, 0x7F, 0x7F, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], "a web-socket frame declares 9223372036854775807 bytes, more than the 16777216 a message may hold" },
        { "a length of 32 MiB", [0x82, 0x7F, 0, 0, 0, 0, 0x02, 0, 0, 0], "a web-socket frame declares 33554432 bytes, more than the 16777216 a message may hold" },
        { "a length with its top bit set", [0x82, 0x7F, 0x80, 0, 0, 0, 0, 0, 0, 1], "a web-socket frame declares an impossible length" },
        { "a text message that is not UTF-8", [0x81, 0x02, 0xC3, 0x28], "not valid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_frame_no_real_server_sends_fails_at_once_with_its_reason(string name, byte[] frames, string reason)
    {
        _ = name;
        using var log = new LogCapture();
        var (port, served, stop) = await ServeAsync(frames);
        using (stop)
        {
            using var lua = new LuaConn();
            var provider = new FakeFrameProvider();
            // This fake clock is never advanced, so a time budget measured on it cannot run out
            // and the failure has to come from the frame itself.
            var socket = new WebSocket { FrameProvider = provider, Clock = new FakeTimeProvider() };
            socket.SetRecv(lua.Table, "recv");
            socket.SetSendFail(lua.Table, "sendFail");
            socket.SetRecvFail(lua.Table, "recvFail");
            socket.Connect($"ws://127.0.0.1:{port}/");

            Frames.Until(provider, () => log.Has("[StatusCode:Abnormal]"), what: "the close");

            Assert.True(log.Has(reason), string.Join("\n", log.Lines.Select(l => l.message)));
            // The logged reason has to be the real message, not a wrapper text that points to an
            // inner exception.
            Assert.False(log.Has("inner exception") || log.Has("innermost exception"));
            Assert.Equal(0, lua.Count);
            Assert.Equal(1, lua.SendFails);
            socket.Disconnect();
            await stop.CancelAsync();
            // Awaiting the server rethrows anything that went wrong in it, and the limit turns a
            // stuck server into a test failure.
            await served.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public async Task A_frame_whose_body_stalls_fails_when_the_frame_budget_runs_out_from_its_first_byte()
    {
        using var log = new LogCapture();
        // A binary frame announcing 1000 bytes, of which 10 come.
        var (port, served, stop) = await ServeAsync([0x82, 0x7E, 0x03, 0xE8, .. new byte[10]]);
        using (stop)
        {
            using var lua = new LuaConn();
            var provider = new FakeFrameProvider();
            var clock = new FakeTimeProvider();
            var socket = new WebSocket { FrameProvider = provider, Clock = clock };
            socket.SetRecv(lua.Table, "recv");
            socket.SetSendFail(lua.Table, "sendFail");
            socket.SetRecvFail(lua.Table, "recvFail");
            socket.Connect($"ws://127.0.0.1:{port}/");
            // The open is awaited before the clock moves, so the steps below count against the
            // frame and not against connecting.
            Frames.Until(provider, socket.CheckConnectResult, what: "the open");

            // The frame's budget (20 s by default) runs on the socket's clock; stepped past it, the read gives up.
            Frames.Until(provider, () =>
            {
                // The bytes arrive in real time while the budget runs on the fake clock. Small
                // repeated steps work whenever the first byte is read; a single jump could come
                // before the budget had started.
                clock.Advance(TimeSpan.FromSeconds(1));
                return log.Has("[StatusCode:Abnormal]");
            }, what: "the close");

            Assert.True(log.Has("a web-socket frame was not complete 20 s after its first byte"));
            Assert.Equal(0, lua.Count);
            socket.Disconnect();
            await stop.CancelAsync();
            await served.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public async Task A_binary_message_shorter_than_a_frame_header_is_logged_and_the_connection_goes_on()
    {
        using var log = new LogCapture();
        // Three bytes, then a whole frame (length 6: cmd 9, size 0, no body).
        var (port, served, stop) = await ServeAsync([0x82, 0x03, 1, 2, 3, 0x82, 0x0A, 6, 0, 0, 0, 9, 0, 0, 0, 0, 0]);
        using (stop)
        {
            using var lua = new LuaConn();
            var provider = new FakeFrameProvider();
            var socket = new WebSocket { FrameProvider = provider, Clock = new FakeTimeProvider() };
            socket.SetRecv(lua.Table, "recv");
            socket.SetSendFail(lua.Table, "sendFail");
            socket.SetRecvFail(lua.Table, "recvFail");
            socket.Connect($"ws://127.0.0.1:{port}/");

            Frames.Until(provider, () => lua.Count == 1, what: "the frame after the short message");

            Assert.True(log.Has("websocket recv error: 3 bytes after the last whole frame, fewer than a frame header (10 bytes)"));
            Assert.Equal((9, 0), lua.Record(1));
            // No send failure shows that the short message did not cost the connection.
            Assert.Equal(0, lua.SendFails);
            socket.Disconnect();
            await stop.CancelAsync();
            await served.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }
}
