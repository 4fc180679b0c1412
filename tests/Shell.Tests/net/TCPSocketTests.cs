/*
 * Tests the TCP transport against the demo server, or against a bare loopback pair where the test
 * must hold the peer's end itself. Some tests leave the socket unstarted and call OnRecv and
 * Dispatcher by hand, so reading, queueing and delivery can be checked apart. Others register Lua
 * callbacks, call Started and advance a FakeFrameProvider until the counters change. The server's
 * welcome frame comes first on each of its connections, so a test must read it before the frames
 * it asked for.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using DevServer.Game;
using Game.Logic;
using R3;

namespace Shell.Tests.net;

[Collection(Collections.Runtime)]
public class TCPSocketTests(GameServerFixture fixture) : ShellRuntimeTest, IClassFixture<GameServerFixture>
{
    /// <summary>
    /// Returns a connected socket that is not started: nothing reads from it until the test calls
    /// OnRecv or Started. The wait runs no frames, so the connect has to complete without them.
    /// </summary>
    private TCPSocket Connect(FakeFrameProvider? frames = null)
    {
        var socket = new TCPSocket { Clock = TimeProvider.System };
        if (frames is not null)
        {
            socket.FrameProvider = frames;
        }
        socket.Connect("127.0.0.1", fixture.Server.TcpPort);
        Frames.Wait(socket.CheckConnectResult, what: "the TCP connect");
        return socket;
    }

    /// <summary>
    /// The length field counts the cmd (2 bytes), the size (4) and the body, but not its own 4
    /// bytes. A 3-byte body therefore has length 9 and takes 13 bytes on the wire, which is the
    /// value OnRecv returns.
    /// </summary>
    private static byte[] Frame(ushort cmd, int size, byte[] body) => GameCommands.Frame(cmd, size, body);

    /// <summary>Reads the welcome frame with a direct OnRecv and checks what it returned.</summary>
    private static void SkipWelcome(TCPSocket socket) => Assert.Equal(17, socket.OnRecv());

    /// <summary>
    /// Length 6 is the smallest valid one: cmd and size with no body, 10 bytes in total. The size
    /// of 5 is handed on as sent although no body follows. The welcome was read but not dispatched,
    /// so it is record 1 and this frame is record 2.
    /// </summary>
    [Fact]
    public void A_frame_of_length_6_is_delivered_with_cmd_size_and_an_all_zero_array()
    {
        using var lua = new LuaConn();
        var socket = Connect();
        socket.SetRecv(lua.Table, "recv");
        SkipWelcome(socket);
        socket.ImmedSend(Frame(77, 5, []));
        Assert.Equal(10, socket.OnRecv());
        socket.Dispatcher();
        Assert.Equal((77, 5), lua.Record(2));
        var bytes = lua.Bytes(2);
        Assert.Equal(65536, bytes.Length);
        Assert.True(bytes.AsSpan().IndexOfAnyExcept((byte)0) < 0);
        socket.Disconnect();
    }

    [Fact]
    public void Frames_in_one_segment_and_a_frame_arriving_byte_by_byte_are_cut_correctly()
    {
        using var lua = new LuaConn();
        var frames = new FakeFrameProvider();
        var socket = Connect(frames);
        socket.SetRecv(lua.Table, "recv");
        SkipWelcome(socket);
        // The body has 12 bytes, so each frame read below must return 22. The burst of 2 comes
        // back as two frames numbered 0 and 1 in their size field, and each OnRecv must cut off
        // just one of them.
        var body = "hello, frame"u8.ToArray();
        socket.ImmedSend(Frame(GameCommands.Burst, 2, body));
        Assert.Equal(10 + body.Length, socket.OnRecv());
        Assert.Equal(10 + body.Length, socket.OnRecv());
        socket.ImmedSend(Frame(GameCommands.Slow, 42, body));
        // A single OnRecv has to gather the whole slow frame; returning after a partial read would
        // give less than 22.
        Assert.Equal(10 + body.Length, socket.OnRecv());
        socket.Dispatcher();

        Assert.Equal(4, lua.Count);
        Assert.Equal((GameCommands.Welcome, GameLogic.WelcomeBody.Length), lua.Record(1));
        Assert.Equal((GameCommands.Burst, 0), lua.Record(2));
        Assert.Equal((GameCommands.Burst, 1), lua.Record(3));
        Assert.Equal((GameCommands.Slow, 42), lua.Record(4));
        foreach (var i in new[] { 2, 3, 4 })
        {
            var bytes = lua.Bytes(i);
            Assert.Equal(65536, bytes.Length);
            Assert.Equal(body, bytes[..body.Length]);
            Assert.True(bytes.AsSpan(body.Length).IndexOfAnyExcept((byte)0) < 0, "the tail after the body must be zero");
        }
        socket.Disconnect();
    }

    [Fact]
    public void A_reused_record_hands_Lua_a_zero_tail_after_a_longer_body()
    {
        using var lua = new LuaConn();
        var socket = Connect();
        socket.SetRecv(lua.Table, "recv");
        SkipWelcome(socket);
        // Dispatching after each read returns the record to the pool before the next read takes
        // one. Without this the later frames would use fresh records, and the stale bytes this
        // test looks for could not appear.
        socket.Dispatcher();
        socket.ImmedSend(Frame(80, 0, Enumerable.Repeat((byte)0xAB, 3000).ToArray()));
        socket.OnRecv();
        socket.Dispatcher();
        socket.ImmedSend(Frame(81, 0, [1, 2]));
        socket.OnRecv();
        socket.Dispatcher();
        // Three frames were read and one record exists, so the 3000-byte body and the 2-byte body
        // shared it.
        Assert.Equal(1, socket.Pool.Count);
        var bytes = lua.Bytes(3);
        Assert.Equal(new byte[] { 1, 2 }, bytes[..2]);
        Assert.True(bytes.AsSpan(2).IndexOfAnyExcept((byte)0) < 0, "bytes of the earlier body leaked into the record");
        socket.Disconnect();
    }

    [Fact]
    public void A_Lua_error_on_one_frame_does_not_stop_the_frames_after_it()
    {
        using var lua = new LuaConn();
        // The burst below is numbered 0 to 4 in the size field, so the frame of size 2 has others
        // both before and after it.
        lua.Lua.DoString("conn.raiseSize = 2");
        var frames = new FakeFrameProvider();
        var socket = Connect(frames);
        socket.SetRecv(lua.Table, "recv");
        SkipWelcome(socket);
        socket.ImmedSend(Frame(GameCommands.Burst, 5, [1]));
        for (var i = 0; i < 5; i++)
        {
            socket.OnRecv();
        }
        socket.Dispatcher();
        // The welcome and five burst frames make six calls, the raising one included. Six pooled
        // records show that the error did not cost the record of the frame that raised it.
        Assert.Equal(6, lua.Count);
        Assert.Equal((GameCommands.Burst, 4), lua.Record(6));
        Assert.Equal(6, socket.Pool.Count);
        socket.Disconnect();
    }

    /// <summary>
    /// The limits are met from both sides: 5 is one below the smallest length, and 65536 + 7 leaves
    /// a body of 65537 bytes, one more than a record holds. The last case declares a 94-byte body
    /// and supplies 20.
    /// </summary>
    public static TheoryData<string, byte[]> BadStreams() => new()
    {
        { "length below 6", Header(5) },
        { "body beyond the record", Header(65536 + 7) },
        { "length near 4 GiB", Header(uint.MaxValue) },
        { "frame cut short, then the peer closes", [.. Header(100), .. new byte[20]] },
    };

    /// <summary>
    /// Builds the ten header bytes in little-endian order, with the length as given and unchecked,
    /// cmd 33 and a size of zero.
    /// </summary>
    private static byte[] Header(uint length)
    {
        var header = new byte[10];
        BinaryPrimitives.WriteUInt32LittleEndian(header, length);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), 33);
        return header;
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void A_bad_frame_ends_in_one_receive_failure_and_is_never_delivered(string name, byte[] stream)
    {
        _ = name;
        using var log = new LogCapture();
        using var lua = new LuaConn();
        var frames = new FakeFrameProvider();
        var socket = Connect(frames);
        socket.SetRecv(lua.Table, "recv");
        socket.SetRecvFail(lua.Table, "recvFail");
        socket.SetSendFail(lua.Table, "sendFail");
        socket.Started();
        Frames.Until(frames, () => lua.Count == 1, what: "the welcome");
        // The Raw command makes the server send the stream as it stands, and Close then ends the
        // connection. Sending both together lets the truncated case fail by the peer's close
        // rather than by running out its budget.
        socket.SendData([.. Frame(GameCommands.Raw, 0, stream), .. Frame(GameCommands.Close, 0, [])]);
        Frames.Until(frames, () => lua.RecvFails == 1, what: "the receive failure");
        // One further frame would reveal a second failure callback or a late delivery.
        frames.Advance();
        Assert.Equal(1, lua.Count);
        Assert.Equal(0, lua.SendFails);
        Assert.False(socket.IsWorking());
        Assert.True(log.Has("[Tcp]Receive Data Error,IsWorking[False]"));
        socket.Disconnect();
    }

    [Fact]
    public void A_peer_that_stalls_mid_frame_fails_once_when_the_field_budget_runs_out()
    {
        using var log = new LogCapture();
        using var lua = new LuaConn();
        var (frames, socket, clock) = StartedOnFakeClock(lua);
        // A frame of 100 bytes of which 20 of the body come; the peer stays connected and sends nothing more.
        socket.SendData(Frame(GameCommands.Raw, 0, [.. Header(100), .. new byte[20]]));
        // The bytes arrive and the reader waits for the rest, looking at its budget on the fake clock.
        Wait.Until(() => socket.BudgetChecks > 0, "the reader waiting for the rest of the body");
        Assert.Equal(0, lua.RecvFails);
        // A check already under way when the clock moves may still have read the old time. Waiting
        // for two more checks ensures that one began after the advance.
        var checks = socket.BudgetChecks;
        clock.Advance(TimeSpan.FromSeconds(19));
        // It has looked at the budget since the clock moved: had 19 s been too long, it would have failed there.
        Wait.Until(() => socket.BudgetChecks > checks + 1, "the reader reading the advanced clock");
        frames.Advance();
        Assert.Equal(0, lua.RecvFails);
        // The total is now 21 seconds, past the 20-second budget that 19 seconds left intact.
        clock.Advance(TimeSpan.FromSeconds(2));
        Frames.Until(frames, () => lua.RecvFails == 1, what: "the receive failure");
        frames.Advance();
        Assert.Equal((1, 1, 0), (lua.RecvFails, lua.Count, lua.SendFails));
        Assert.True(log.Has("接收数据超时"));
        socket.Disconnect();
    }

    /// <summary>A started socket whose read budgets run on a fake clock, past the server's welcome frame.</summary>
    private (FakeFrameProvider Frames, TCPSocket Socket, Microsoft.Extensions.Time.Testing.FakeTimeProvider Clock) StartedOnFakeClock(LuaConn lua)
    {
        var frames = new FakeFrameProvider();
        var socket = Connect(frames);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // The clock is replaced after the connect, which ran on system time, and before Started,
        // so the reader measures its budgets on the fake clock from its first read.
        socket.Clock = clock;
        socket.SetRecv(lua.Table, "recv");
        socket.SetRecvFail(lua.Table, "recvFail");
        socket.SetSendFail(lua.Table, "sendFail");
        socket.Started();
        Frames.Until(frames, () => lua.Count == 1, what: "the welcome");
        return (frames, socket, clock);
    }

    /// <summary>
    /// The peer stops after 2, 6 or 30 bytes: inside the length, between cmd and size, and inside
    /// the body.
    /// </summary>
    public static TheoryData<string, byte[]> Stalls() => new()
    {
        { "two bytes of the length", Header(100)[..2] },
        { "length and cmd, no size", Header(100)[..6] },
        { "the header and 20 bytes of the body", [.. Header(100), .. new byte[20]] },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_frame_begun_is_bounded_as_a_whole_wherever_the_peer_stalls(string name, byte[] partial)
    {
        _ = name;
        using var log = new LogCapture();
        using var lua = new LuaConn();
        var (frames, socket, clock) = StartedOnFakeClock(lua);
        // The count already includes the welcome, so the wait compares against this baseline.
        // Advancing the clock before the partial frame has arrived would not test its budget,
        // which starts at its first byte.
        var before = socket.ReceivedBytes;
        socket.SendData(Frame(GameCommands.Raw, 0, partial));
        Frames.Until(frames, () => socket.ReceivedBytes == before + partial.Length, what: "the partial frame");
        // The frame's budget (20 s by default) runs from its first byte, not per field.
        clock.Advance(TimeSpan.FromSeconds(21));
        Frames.Until(frames, () => lua.RecvFails == 1, what: "the receive failure");
        Assert.Equal((1, 1, 0), (lua.RecvFails, lua.Count, lua.SendFails));
        Assert.True(log.Has("接收数据超时"));
        socket.Disconnect();
    }

    [Fact]
    public async Task A_peer_that_closes_fails_the_read_at_once()
    {
        var socket = Connect();
        // On a clock that never moves, a reader that kept retrying zero-byte reads until its budget ran
        // out would never return.
        socket.Clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        SkipWelcome(socket);
        socket.ImmedSend(Frame(GameCommands.Close, 0, []));
        // OnRecv blocks, so it runs on a worker with a ten-second real-time limit; a reader that
        // hangs fails the test instead of stalling the run.
        var read = await Task.Run(socket.OnRecv).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(-1, read);
        socket.Disconnect();
    }

    [Fact]
    public void Socket_options_are_applied()
    {
        var socket = Connect();
        // Three little-endian 32-bit integers: the switch 1, the idle time 5000 (0x1388) and the
        // interval 1000 (0x03E8), both in milliseconds.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0x88, 0x13, 0, 0, 0xE8, 3, 0, 0 }, TCPSocket.KeepAlive(1, 5000, 1000));
        socket.SetSocketReceiveTimeout(true, 3000);
        Assert.Equal(3000, socket.RawSocket!.ReceiveTimeout);
        // Switching the time-out off ignores the 5000 and stores 0, which a .NET socket takes as
        // waiting without limit.
        socket.SetSocketReceiveTimeout(false, 5000);
        Assert.Equal(0, socket.RawSocket.ReceiveTimeout);
        socket.SetSocketSendTimeout(true, 2000);
        Assert.Equal(2000, socket.RawSocket.SendTimeout);
        socket.SetKeepAliveValues(1, 5000, 1000);
        Assert.Equal(1, (int)socket.RawSocket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive)!);
        if (!OperatingSystem.IsWindows())
        {
            // These options are held in seconds, so 5000 ms reads back as 5 and 1000 ms as 1.
            Assert.Equal(5, (int)socket.RawSocket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime)!);
            Assert.Equal(1, (int)socket.RawSocket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval)!);
        }
        Assert.True(socket.RawSocket.NoDelay);
        socket.Disconnect();
    }

    [Fact]
    public void Disconnect_returns_every_queued_record_to_the_pool()
    {
        var socket = Connect();
        SkipWelcome(socket);
        socket.ImmedSend(Frame(GameCommands.Burst, 50, [9, 9, 9]));
        // Reading without dispatching leaves the records queued: the welcome plus 50 burst frames
        // of 13 bytes make 51. Disconnect has to move them all to the pool, even though no Lua
        // callback was set.
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(13, socket.OnRecv());
        }
        Assert.Equal(51, socket.QueuedRecords);
        socket.Disconnect();
        Assert.Equal(0, socket.QueuedRecords);
        Assert.Equal(51, socket.Pool.Count);
        Assert.Null(socket.RawSocket);
    }

    /// <summary>
    /// For random bytes the reader may end in two ways, a negative result or an
    /// InvalidDataException; another exception type escapes the catch and fails the property.
    /// </summary>
    [FsCheck.Xunit.Property(MaxTest = 60)]
    public bool The_frame_reader_takes_random_streams_without_an_undefined_error(byte[] noise)
    {
        using var pair = LoopbackPair.Create();
        var socket = new TCPSocket { Clock = TimeProvider.System };
        socket.UseConnected(pair.Client);
        pair.Server.Send(noise ?? []);
        // Ending the stream after the noise lets a partial frame finish with a failure instead of
        // waiting for more. Every accepted frame uses at least 10 bytes, so the loop's bound
        // leaves ample room for the generated input.
        pair.Server.Shutdown(SocketShutdown.Send);
        for (var i = 0; i < 10_000; i++)
        {
            int n;
            try
            {
                n = socket.OnRecv();
            }
            catch (InvalidDataException)
            {
                return true;
            }
            if (n < 0)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void A_disconnect_over_unread_bytes_shuts_down_without_resetting_and_reads_the_peer_to_its_end()
    {
        using var pair = LoopbackPair.Create();
        var socket = new TCPSocket { Clock = TimeProvider.System };
        socket.UseConnected(pair.Client);
        pair.Server.Send([1, 2, 3, 4]);
        // The bytes must already lie in the client's receive buffer, because closing a socket over
        // unread data is what can make TCP send a reset.
        Frames.Wait(() => pair.Client.Available > 0, what: "the bytes the client never reads");

        socket.Disconnect();

        // The time-out turns a missing end of stream into an exception. A result of 0 means the
        // client shut down its sending side in order; a reset would throw.
        pair.Server.ReceiveTimeout = 5000;
        Assert.Equal(0, pair.Server.Receive(new byte[16]));
        // A reset connection refuses this send; one that was shut down still drains what the peer says last.
        pair.Server.Send([5, 6]);
        pair.Server.Shutdown(SocketShutdown.Send);
        Assert.Equal(0, pair.Server.Receive(new byte[16]));
    }

    [Fact]
    public void The_runs_end_shuts_down_a_connection_the_game_left_open()
    {
        using var pair = LoopbackPair.Create();
        var socket = new TCPSocket { Clock = TimeProvider.System, FrameProvider = new FakeFrameProvider() };
        socket.UseConnected(pair.Client);
        socket.Started();
        // Disconnect is not called here: disposing the runtime must itself shut down the started
        // socket, which the peer sees as an end of stream.
        Runtime.Dispose();
        pair.Server.ReceiveTimeout = 5000;
        Assert.Equal(0, pair.Server.Receive(new byte[16]));
    }

    [Theory]
    [InlineData("an IPv4 address", "127.0.0.1", false)]
    [InlineData("an IPv6 address", "::1", true)]
    public void The_socket_is_made_for_the_family_the_address_resolves_to_and_the_context_says_which(string name, string host, bool ipv6)
    {
        _ = name;
        // Port 0 lets the system pick a free port, read back below from the listener. The listener
        // exists for the address family under test, so a socket made for the other family could
        // not connect.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Parse(host), 0);
        listener.Start();
        var socket = new TCPSocket { Clock = TimeProvider.System };
        socket.Connect(host, ((System.Net.IPEndPoint)listener.LocalEndpoint).Port);
        Frames.Wait(socket.CheckConnectResult, what: "the connect to " + host);
        Assert.Equal(ipv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, socket.RawSocket!.AddressFamily);
        Assert.Equal(ipv6, GameContext.GetInstance().IsIpv6());
        socket.Disconnect();
    }
}
