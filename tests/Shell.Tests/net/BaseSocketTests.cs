/*
 * Checks how sockets send, dispatch, fail and close, and that closed ones can be collected. Many
 * of the tests use ScriptedSocket, whose Send and Receive are supplied by the test and whose
 * events are recorded, so chunking and failures need no network. Failure callbacks reach Lua as
 * the fake frame provider advances, which is why those tests step frames before they count. The
 * last test takes real socket types and runs both garbage collectors over a cycle between a socket
 * and a Lua table.
 */
using System.Net.Sockets;
using Engine.Lua;
using Game.Logic;
using R3;

namespace Shell.Tests.net;

[Collection(Collections.Runtime)]
public class BaseSocketTests : ShellRuntimeTest
{
    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    public void SendData_before_Started_says_so_instead_of_queueing_in_silence(string transport)
    {
        BaseSocket socket = transport == "tcp" ? new TCPSocket() : new UDPSocket();
        var e = Assert.Throws<InvalidOperationException>(() => socket.SendData([1, 2, 3]));
        Assert.Contains("Started()", e.Message, StringComparison.Ordinal);
        // After Disconnect the same call is silently ignored; the exception is for a socket that
        // was not started yet.
        socket.Disconnect();
        socket.SendData([1, 2, 3]);
    }

    [Fact]
    public void A_large_frame_leaves_in_paced_chunks()
    {
        var socket = new ScriptedSocket();
        var offered = 0;
        // SendThread runs here on the test's own thread, so the callback has to stop it once all
        // 8000 bytes are offered.
        socket.Send = (_, _, length) =>
        {
            offered += length;
            if (offered >= 8000)
            {
                socket.Stop();
            }
            return length;
        };
        socket.SendData(new byte[8000]);
        socket.SendThread();
        // The chunks add up to 3072 + 3072 + 1856 = 8000, with a pause between them and none after
        // the last.
        Assert.Equal(["send 3072", "pause 10", "send 3072", "pause 10", "send 1856"], socket.Events);
    }

    [Fact]
    public void After_a_failed_send_the_rest_of_the_frame_and_later_frames_are_dropped()
    {
        using var lua = new LuaConn();
        var frames = new FakeFrameProvider();
        // A result of -1 is a failed send; SendThread then returns by itself, without a call to
        // Stop.
        var socket = new ScriptedSocket { FrameProvider = frames, Send = (_, _, _) => -1 };
        socket.SetSendFail(lua.Table, "sendFail");
        socket.SendData(new byte[8000]);
        socket.SendThread();
        Assert.Equal(["send 3072"], socket.Events);
        socket.SendData(new byte[10]);
        Assert.Equal(0, socket.QueuedSends);
        Frames.Until(frames, () => lua.SendFails > 0, what: "the send failure");
        // One more frame gives a second callback the chance to show up.
        frames.Advance();
        Assert.Equal(1, lua.SendFails);
    }

    [Fact]
    public void Both_sides_failing_at_once_give_exactly_one_failure_callback()
    {
        using var lua = new LuaConn();
        var frames = new FakeFrameProvider();
        for (var round = 0; round < 300; round++)
        {
            // The Lua table is shared by the rounds, so its counters start from zero each time.
            lua.Lua.DoString("conn.sendFails = 0; conn.recvFails = 0");
            // Holds the sending and the receiving side until both have arrived, so that they fail
            // as close together as possible. Both arms of each conditional give -1, so a wait that
            // times out after 5 s still ends in a failure.
            using var barrier = new Barrier(2);
            var socket = new ScriptedSocket
            {
                FrameProvider = frames,
                RealPauses = true,
                Send = (_, _, _) => barrier.SignalAndWait(5000) ? -1 : -1,
                Receive = () => barrier.SignalAndWait(5000) ? -1 : -1,
            };
            socket.SetSendFail(lua.Table, "sendFail");
            socket.SetRecvFail(lua.Table, "recvFail");
            socket.SendData([1]);
            socket.Started();
            Frames.Until(frames, () => lua.SendFails + lua.RecvFails > 0, what: "a failure callback");
            frames.Advance();
            frames.Advance();
            Assert.Equal(1, lua.SendFails + lua.RecvFails);
            socket.Disconnect();
        }
    }

    /// <summary>
    /// In the first row 20000 records need two frames at 10000 each; in the second a limit of 0
    /// delivers none of the 5.
    /// </summary>
    [Theory]
    [InlineData("default bound", 10000, 20000, new[] { 10000, 20000 })]
    [InlineData("no dispatch", 0, 5, new[] { 0, 0 })]
    public void Dispatch_delivers_at_most_DispatcherNum_records_per_frame(string name, int dispatcherNum, int queued, int[] afterFrames)
    {
        _ = name;
        using var lua = new LuaConn();
        lua.Lua.DoString("conn.keep = false");
        var socket = new ScriptedSocket { DispatcherNum = dispatcherNum };
        socket.SetRecv(lua.Table, "recv");
        for (var i = 0; i < queued; i++)
        {
            // Small unpooled records: 20000 pooled ones would hold 1.3 GB.
            socket.Queue(new ProtocolBytes(9, i, new byte[16]));
        }
        foreach (var expected in afterFrames)
        {
            socket.Dispatcher();
            Assert.Equal(expected, lua.Count);
        }
        // These records did not come from a pool, so dispatching them puts none into the socket's.
        Assert.Equal(0, socket.Pool.Count);
    }

    [Fact]
    public void Disconnect_returns_queued_records_and_calls_OnDisconnect_even_when_closing_throws()
    {
        var socket = new ScriptedSocket();
        // The records come from this local pool, yet Disconnect puts them into the socket's own,
        // as the count of 3 shows.
        var pool = new BufferPool();
        for (var i = 0; i < 3; i++)
        {
            var record = pool.Pop();
            record.Bytes[0] = 1;
            socket.Queue(record);
        }
        // Shutting down a datagram socket that never connected throws.
        var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.UseSocket(udp);
        socket.Disconnect();
        Assert.Equal(3, socket.Pool.Count);
        Assert.Equal(0, socket.QueuedRecords);
        Assert.Equal(1, socket.Disconnects);
        Assert.False(socket.IsWorking());
        // Reading Available on a disposed socket throws, which proves that Disconnect closed it
        // although the shutdown failed.
        Assert.Throws<ObjectDisposedException>(() => udp.Available);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("ws")]
    public void A_disconnected_socket_and_the_script_table_that_holds_it_are_both_collected(string transport)
    {
        using var lua = new LuaState();
        var socket = RegisterAndDisconnect(lua, transport);

        // The cycle crosses two heaps, so one pass may not be enough. The .NET finalizers run
        // first, references waiting for release are then dropped in Lua, and after that Lua's
        // collector can free the table that held the socket. The loop ends early once the socket
        // is gone.
        for (var i = 0; i < 20 && socket.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.ReleasePendingReferences();
            lua.CollectGarbage();
        }

        Assert.False(socket.IsAlive, "the socket and its script connection keep each other across the two heaps");
    }

    // The script's connection table keeps its socket and the socket the table's functions, as a game's does.
    // A method of its own so that no local of a debug build outlives it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference RegisterAndDisconnect(LuaState lua, string transport)
    {
        // Both functions capture conn, so whoever holds one of them holds the table too.
        lua.DoString("local conn = {}; function conn.recv() conn.n = 1 end; function conn.fail() conn.n = 2 end; held = conn");
        using var table = lua.GetTable("held")!;
        object socket;
        if (transport == "ws")
        {
            var ws = new WebSocket();
            ws.SetRecv(table, "recv");
            ws.SetSendFail(table, "fail");
            ws.SetRecvFail(table, "fail");
            ws.Disconnect();
            socket = ws;
        }
        else
        {
            BaseSocket bs = transport == "tcp" ? new TCPSocket() : new UDPSocket();
            bs.SetRecv(table, "recv");
            bs.SetSendFail(table, "fail");
            bs.SetRecvFail(table, "fail");
            bs.Disconnect();
            socket = bs;
        }
        table.Set("socket", socket);
        // With the global cleared and the table handle disposed on return, the caller's weak
        // reference does not keep the cycle alive.
        lua.DoString("held = nil");
        return new WeakReference(socket);
    }
}
