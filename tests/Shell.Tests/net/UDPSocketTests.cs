/*
 * Tests the UDP transport, which runs a KCP session over datagrams, against the demo server, a
 * silent socket or a lossy proxy. What arrives is a byte stream rather than frames: Lua gets
 * chunks whose size field tells how many bytes count, and Concat joins them again for comparison.
 * Tests that call Started rely on the transport's worker and advance fake frames for delivery. The
 * others drive the session by hand through OnSend, CheckUpdate and Recv.
 */
using System.Net;
using DevServer.Game;
using Game.Logic;
using R3;

namespace Shell.Tests.net;

[Collection(Collections.Runtime)]
public class UDPSocketTests(GameServerFixture fixture) : ShellRuntimeTest, IClassFixture<GameServerFixture>
{
    /// <summary>
    /// Used for both ends of the bulk transfer, so neither side's window limits the other.
    /// </summary>
    private const int Window = 1024;
    private static uint nextSession = 1000;

    /// <summary>
    /// Gives each socket of this class its own conversation id, starting at 1001, since the tests
    /// share one server and a repeated id could meet an earlier session. The interlocked step keeps
    /// ids distinct across threads.
    /// </summary>
    private static uint NewSession() => Interlocked.Increment(ref nextSession);

    /// <summary>
    /// Returns without waiting for the peer, as UDP has no handshake; the port may therefore belong
    /// to a socket that stays silent. The worker is not started, so nothing moves until the test
    /// calls Started or drives the session itself.
    /// </summary>
    private UDPSocket Connect(int port, FakeFrameProvider? frames = null)
    {
        var socket = new UDPSocket { Clock = TimeProvider.System };
        if (frames is not null)
        {
            socket.FrameProvider = frames;
        }
        socket.Connect("127.0.0.1", port, NewSession());
        socket.SetNoDelay(1, 10, 2, 1);
        return socket;
    }

    /// <summary>
    /// A full segment carries 1376 bytes, so 3072 splits into 1376 + 1376 + 320. Without the write
    /// delay the three move at once to SndBuf, the segments in flight; with it they stay in
    /// SndQueue until an update.
    /// </summary>
    [Theory]
    [InlineData("flush at once", false, 0, 3)]
    [InlineData("write delay: waits for the next update", true, 3, 0)]
    public void A_3072_byte_chunk_becomes_three_segments(string name, bool writeDelay, int queued, int inFlight)
    {
        _ = name;
        var socket = Connect(fixture.Server.UdpPort);
        socket.WriteDelay = writeDelay;
        Assert.Equal(3072, socket.OnSend(new byte[3072], 0, 3072));
        var kcp = socket.Kcp!;
        Assert.Equal(queued, kcp.SndQueue.Count);
        Assert.Equal(inFlight, kcp.SndBuf.Count);
        // One of the two lists is empty in each case, so joining them checks the same split for
        // both.
        Assert.Equal([1376, 1376, 320], kcp.SndQueue.Concat(kcp.SndBuf).Select(s => s.data!.ReadableBytes));
        socket.Disconnect();
    }

    [Fact]
    public void A_full_send_window_queues_nothing_and_asks_the_loop_to_retry()
    {
        // A peer that never answers, so the window cannot drain during the test.
        using var silent = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var socket = Connect(((IPEndPoint)silent.LocalEndPoint!).Port);
        // With a window of 32 segments, each 100-byte send below takes one place, and the 33rd
        // finds none left.
        socket.SetWndSize(32, 32);
        var kcp = socket.Kcp!;
        for (var i = 0; i < 32; i++)
        {
            Assert.Equal(100, socket.OnSend(new byte[100], 0, 100));
        }
        Assert.Equal(32, kcp.WaitSnd);
        // Zero means that nothing was taken and the same bytes can be offered again, unlike a
        // negative failure. The unchanged WaitSnd shows that no part of the chunk was queued.
        Assert.Equal(0, socket.OnSend(new byte[100], 0, 100));
        Assert.Equal(32, kcp.WaitSnd);
        socket.Disconnect();
    }

    [Fact]
    public void Stream_bytes_reach_Lua_as_zero_padded_chunks_with_cmd_0_and_their_length_as_size()
    {
        using var lua = new LuaConn();
        var frames = new FakeFrameProvider();
        var socket = Connect(fixture.Server.UdpPort, frames);
        socket.SetRecv(lua.Table, "recv");
        socket.Started();
        // This frame has 10 header bytes and 90 of body. After the 17-byte welcome it fills stream
        // positions 17 to 116, and the zero frame starts at 117.
        var echo = GameCommands.Frame(50, 3, Enumerable.Range(1, 90).Select(i => (byte)i).ToArray());
        // A frame of zeros spanning several segments: only the size tells its bytes from the padding.
        var zeros = GameCommands.Frame(41, 0, new byte[5000]);
        socket.SendData([.. echo, .. zeros]);
        // The welcome is sent when the first datagram opens the session; the echo follows it in the stream.
        Frames.Until(frames, () => StreamLength(lua) >= 117 + zeros.Length, what: "welcome and echoes");
        var all = Concat(lua);
        Assert.Equal(GameLogic.WelcomeFrame(), all[..17]);
        Assert.Equal(echo, all[17..117]);
        Assert.Equal(zeros, all[117..]);
        // Chunk borders need not match frame borders, so these checks hold for each chunk whatever
        // its share of the stream: cmd 0, a full 65536-byte array and zeros past size.
        for (var i = 1; i <= lua.Count; i++)
        {
            var (cmd, size) = lua.Record(i);
            Assert.Equal(0, cmd);
            var bytes = lua.Bytes(i);
            Assert.Equal(65536, bytes.Length);
            Assert.True(bytes.AsSpan(size).IndexOfAnyExcept((byte)0) < 0, "zeros after the chunk's bytes");
        }
        socket.Disconnect();
    }

    [Fact]
    public void Two_players_with_conversation_ids_of_their_own_are_served_at_once()
    {
        var frames = new FakeFrameProvider();
        // Both sockets hang on one frame provider, so each frame serves both players. The ids come
        // from the transport's own generator here, not from NewSession, because their being
        // distinct is part of the test.
        var players = Enumerable.Range(0, 2).Select(i =>
        {
            var lua = new LuaConn();
            var socket = new UDPSocket { Clock = TimeProvider.System, FrameProvider = frames };
            socket.Connect("127.0.0.1", fixture.Server.UdpPort, UDPSocket.NewConversationId());
            socket.SetNoDelay(1, 10, 2, 1);
            socket.SetRecv(lua.Table, "recv");
            socket.Started();
            return (Lua: lua, Socket: socket, Echo: GameCommands.Frame(50, i, [(byte)(i + 1), 7, 7]));
        }).ToArray();
        try
        {
            Assert.NotEqual(players[0].Socket.Kcp!.Conv, players[1].Socket.Kcp!.Conv);
            foreach (var p in players)
            {
                p.Socket.SendData(p.Echo);
            }
            // Each player expects 30 bytes, the 17-byte welcome and a 13-byte echo. The echoes
            // differ in size field and first body byte, so a mix-up between sessions would show in
            // the comparison.
            Frames.Until(frames, () => players.All(p => StreamLength(p.Lua) >= 17 + p.Echo.Length), what: "both players' welcome and echo");
            foreach (var p in players)
            {
                Assert.Equal(p.Echo, Concat(p.Lua)[17..]);
            }
        }
        finally
        {
            // Cleanup runs in a finally block because the players are plain tuples; a failed
            // assertion would otherwise leave sockets and Lua states open.
            foreach (var p in players)
            {
                p.Socket.Disconnect();
                p.Lua.Dispose();
            }
        }
    }

    private static int StreamLength(LuaConn lua) => Concat(lua).Length;

    /// <summary>The stream as the scripts see it: each chunk's first size bytes, in order.</summary>
    private static byte[] Concat(LuaConn lua)
    {
        var all = new List<byte>();
        for (var i = 1; i <= lua.Count; i++)
        {
            // Cutting at the record's size, and not at the first zero, keeps zeros that belong to
            // the stream. Records are numbered from 1.
            all.AddRange(lua.Bytes(i)[..lua.Record(i).Size]);
        }
        return [.. all];
    }

    [Fact]
    public void Datagrams_the_engine_rejects_mid_session_are_dropped_and_counted_and_the_session_goes_on()
    {
        using var log = new LogCapture();
        using var lua = new LuaConn();
        var frames = new FakeFrameProvider();
        var socket = Connect(fixture.Server.UdpPort, frames);
        socket.SetRecvFail(lua.Table, "recvFail");
        socket.SetSendFail(lua.Table, "sendFail");
        socket.SetRecv(lua.Table, "recv");
        socket.Started();
        socket.SendData(GameCommands.Frame(43, 0, [1]));
        // The 17-byte welcome and an 11-byte echo show that the session works before bad datagrams
        // are sent into it.
        Frames.Until(frames, () => StreamLength(lua) >= 17 + 11, what: "welcome and echo");
        // From the server's own address: three bytes of garbage, then a segment of another conversation.
        socket.SendData(GameCommands.Frame(GameCommands.Datagram, 0, [0xde, 0xad, 0x01]));
        // This is a well-formed header whose conversation id, 12345, is not the socket's, so it is
        // refused for its id and not for its length as the three bytes are.
        socket.SendData(GameCommands.Frame(GameCommands.Datagram, 0, KcpPair.Header(12345, KCP.IKCP_CMD_PUSH, 32, 0, 0, 0, 0)));
        Frames.Until(frames, () => socket.RejectedDatagrams == 2, what: "both rejections");
        socket.SendData(GameCommands.Frame(44, 0, [2]));
        // Two echoes of 11 bytes each: the second one can arrive only if the session survived both
        // rejections.
        Frames.Until(frames, () => StreamLength(lua) >= 17 + 22, what: "the echo after the rejections");
        Assert.True(log.Has("[Udp]rejected a datagram of 3 bytes, code -1"));
        Assert.Equal((0, 0), (lua.RecvFails, lua.SendFails));
        Assert.True(socket.IsWorking());
        socket.Disconnect();
    }

    [Fact]
    public void Rejected_datagrams_in_a_row_as_many_as_the_setting_end_the_session_with_one_failure()
    {
        using var lua = new LuaConn();
        var frames = new FakeFrameProvider();
        var socket = Connect(fixture.Server.UdpPort, frames);
        // Acknowledgements between rejected datagrams break a run, so a run of one is what a test can make sure of.
        socket.MaxRejectedRun = 1;
        socket.SetRecvFail(lua.Table, "recvFail");
        socket.SetRecv(lua.Table, "recv");
        socket.Started();
        socket.SendData(GameCommands.Frame(GameCommands.Datagram, 0, [1, 2, 3]));
        // With a limit of 1 the first rejection already ends the session. The second datagram
        // gives a repeated failure callback its chance, and the count must still be 1.
        socket.SendData(GameCommands.Frame(GameCommands.Datagram, 0, [4, 5, 6]));
        Frames.Until(frames, () => lua.RecvFails == 1, what: "the receive failure");
        frames.Advance();
        Assert.Equal(1, lua.RecvFails);
        Assert.False(socket.IsWorking());
        socket.Disconnect();
    }

    [Fact]
    public void A_silent_peer_ends_the_session_with_one_failure_when_the_engine_declares_the_link_dead()
    {
        using var log = new LogCapture();
        using var lua = new LuaConn();
        using var silent = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The fake clock is given before Connect, so the whole session runs on it and no system
        // time is mixed in.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var frames = new FakeFrameProvider();
        var socket = new UDPSocket { Clock = clock, FrameProvider = frames };
        socket.Connect("127.0.0.1", ((IPEndPoint)silent.LocalEndPoint!).Port, NewSession());
        socket.SetNoDelay(1, 10, 2, 1);
        socket.SetRecvFail(lua.Table, "recvFail");
        socket.SetSendFail(lua.Table, "sendFail");
        socket.Started();
        socket.SendData(GameCommands.Frame(43, 0, [1]));
        // The engine's clock runs fast: its retransmissions come due at once, the worker's polls do the rest.
        Frames.Until(frames, () =>
        {
            // The condition is evaluated before each frame, so every pass moves the session's time
            // by 200 ms. Repeated retransmissions, which would take long in real time, then come
            // due within the 20-second limit of the wait.
            clock.Advance(TimeSpan.FromMilliseconds(200));
            return lua.RecvFails > 0;
        }, 20000, "the dead-link failure");
        // KCP sets its state to -1 once a segment has been resent too often; read as an unsigned
        // number that is 0xFFFFFFFF.
        Assert.Equal(0xFFFFFFFF, socket.Kcp!.State);
        Assert.True(log.Has("[Udp]the link is dead"));
        frames.Advance();
        // A dead link is reported through the receive callback alone, although it was sending that
        // got no answer.
        Assert.Equal((1, 0), (lua.RecvFails, lua.SendFails));
        socket.Disconnect();
    }

    [Fact]
    public void Datagrams_from_anyone_but_the_server_are_dropped_without_ending_the_connection()
    {
        using var log = new LogCapture();
        using var lua = new LuaConn();
        var frames = new FakeFrameProvider();
        var socket = Connect(fixture.Server.UdpPort, frames);
        socket.SetRecv(lua.Table, "recv");
        socket.SetRecvFail(lua.Table, "recvFail");
        socket.Started();
        socket.SendData(GameCommands.Frame(43, 0, [1]));
        Frames.Until(frames, () => StreamLength(lua) >= 17 + 11, what: "welcome and echo");
        using var intruder = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        // The socket's local port is read back so that the intruder can aim at it. The datagram
        // then comes from a port other than the server's, which is the reason it must be dropped.
        var target = (IPEndPoint)socket.RawSocket!.LocalEndPoint!;
        // A bare KCP header is 24 bytes, the length the log line below names.
        intruder.SendTo(KcpPair.Header(socket.Kcp!.Conv + 1, KCP.IKCP_CMD_PUSH, 32, 0, 0, 0, 0), new IPEndPoint(IPAddress.Loopback, target.Port));
        Frames.Until(frames, () => log.Has("[Udp]dropped a datagram of 24 bytes"), what: "the drop");
        socket.SendData(GameCommands.Frame(44, 0, [2]));
        Frames.Until(frames, () => StreamLength(lua) >= 17 + 22, what: "the echo after the drop");
        Assert.Equal(0, lua.RecvFails);
        Assert.True(socket.IsWorking());
        socket.Disconnect();
    }

    [Fact]
    public void More_than_64_KiB_of_stream_arrives_over_several_reads_in_order()
    {
        var socket = Connect(fixture.Server.UdpPort);
        socket.SetWndSize(128, 128);
        var body = new byte[150_000];
        new Random(5).NextBytes(body);
        var frame = GameCommands.Frame(41, 0, body);
        // The stream is the 17-byte welcome plus a 150,010-byte frame, 150,027 in all. One read
        // returns at most 65,536 bytes, so at least three are needed, as asserted at the end.
        var expected = GameLogic.WelcomeFrame().Concat(frame).ToArray();
        var got = new List<byte>();
        var chunk = new byte[65536];
        var sent = 0;
        var reads = 0;
        var deadline = Environment.TickCount64 + 15000;
        var spin = new SpinWait();
        while (got.Count < expected.Length && Environment.TickCount64 < deadline)
        {
            if (sent < frame.Length)
            {
                // A full window returns 0, so the offset stays and the same piece is offered again
                // on the next pass. A negative result also counts as nothing sent.
                sent += Math.Max(0, socket.OnSend(frame, sent, Math.Min(3072, frame.Length - sent)));
            }
            // No worker was started, so this loop has to run the session's updates itself; they
            // send what is queued and acknowledge what came.
            socket.CheckUpdate();
            var n = socket.Recv(chunk, 0, chunk.Length);
            Assert.True(n >= 0, $"Recv failed with {n}");
            // Zero means no data yet, so the loop yields and tries again; a negative value has
            // already failed the assertion.
            if (n == 0)
            {
                spin.SpinOnce(sleep1Threshold: 10);
                continue;
            }
            reads++;
            got.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        Assert.Equal(expected.Length, got.Count);
        Assert.True(expected.AsSpan().SequenceEqual(got.ToArray()));
        Assert.True(reads >= 3, $"{reads} reads");
        socket.Disconnect();
    }

    [Fact]
    public async Task Twenty_megabytes_cross_a_lossy_duplicating_reordering_link_byte_exact()
    {
        // This test starts a server of its own because the shared one does not have the larger
        // windows.
        await using var server = await GameServer.StartAsync(new GameServerOptions { KcpSendWindow = Window, KcpReceiveWindow = Window });
        using var proxy = new UdpProxy(new IPEndPoint(IPAddress.Loopback, server.UdpPort), new UdpProxyOptions
        {
            DropRate = 0.2,
            DuplicateRate = 0.05,
            ReorderRate = 0.05,
            Seed = 7,
        });
        var socket = Connect(proxy.Port);
        socket.SetWndSize(Window, Window);
        var body = new byte[65000];
        new Random(9).NextBytes(body);
        const int count = 320;
        // One request makes the server send 320 frames of 65,010 bytes, so the bulk travels from
        // server to client: 20,803,200 bytes plus the 17 of the welcome.
        socket.ImmedSend(GameCommands.Frame(GameCommands.Burst, count, body));
        var one = GameCommands.HeaderBytes + body.Length;
        var total = 17 + count * one;
        var stream = new byte[total];
        var length = 0;
        var deadline = Environment.TickCount64 + 60000;
        var spin = new SpinWait();
        while (length < total && Environment.TickCount64 < deadline)
        {
            socket.CheckUpdate();
            // Reads go straight into the result array at the current offset, with the remaining
            // space as the limit, so order is checked by position.
            var n = socket.Recv(stream, length, total - length);
            Assert.True(n >= 0, $"Recv failed with {n}");
            if (n == 0)
            {
                spin.SpinOnce(sleep1Threshold: 10);
            }
            length += n;
        }
        Assert.Equal(total, length);
        for (var i = 0; i < count; i++)
        {
            // The server numbers the burst in the size field, so a lost, repeated or swapped frame
            // differs from the expected one even though the bodies are equal.
            var expected = GameCommands.Frame(GameCommands.Burst, i, body);
            Assert.True(expected.AsSpan().SequenceEqual(stream.AsSpan(17 + i * one, one)), $"frame {i} differs");
        }
        // Without these counts a proxy that let everything through would pass the test and prove
        // nothing about recovery.
        Assert.True(proxy.Dropped > 0 && proxy.Duplicated > 0 && proxy.Reordered > 0);
        socket.Disconnect();
    }

    [Fact]
    public void A_normal_disconnect_closes_the_datagram_socket_without_an_error_line()
    {
        using var log = new LogCapture();
        var socket = Connect(fixture.Server.UdpPort);
        // The raw socket is taken before the disconnect so that its closed state can be checked
        // afterwards: Available throws ObjectDisposedException on a closed socket.
        var raw = socket.RawSocket!;
        socket.Disconnect();
        Assert.Throws<ObjectDisposedException>(() => raw.Available);
        Assert.False(log.Has("An Error On Disconnect Network"));
    }
}
