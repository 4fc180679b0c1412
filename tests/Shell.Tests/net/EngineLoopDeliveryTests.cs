/*
 * Runs the TCP and WebSocket transports on a headless engine, with no other source of frames, to
 * show that the engine's own loop carries their events to Lua. Each test builds an engine,
 * connects to the shared demo server, registers callbacks on a LuaConn table and steps frames
 * through RunUntil until the Lua counters reach the expected value.
 */
using DevServer.Game;
using Game.Logic;

namespace Shell.Tests.net;

/// <summary>The transports on the real headless frame loop: frames and failures reach Lua from the loop's frames.</summary>
[Collection(Collections.Runtime)]
public class EngineLoopDeliveryTests(GameServerFixture fixture) : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame; after
    /// ten seconds the assertion fails instead of looping on.
    /// </summary>
    private static void RunUntil(ShellFixture engine, Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + 10000;
        var spin = new SpinWait();
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, $"timed out waiting for {what}");
            engine.Frames(1);
            spin.SpinOnce(sleep1Threshold: 10);
        }
    }

    [Fact]
    public void Tcp_frames_and_the_failure_callback_arrive_through_the_frame_loop()
    {
        using var engine = ShellFixture.Create().Build();
        using var lua = new LuaConn();
        var socket = new TCPSocket();
        socket.Connect("127.0.0.1", fixture.Server.TcpPort);
        RunUntil(engine, socket.CheckConnectResult, "the connect");
        socket.SetRecv(lua.Table, "recv");
        socket.SetRecvFail(lua.Table, "recvFail");
        socket.Started();
        RunUntil(engine, () => lua.Count == 1, "the welcome");
        socket.SendData(GameCommands.Frame(GameCommands.Close, 0, []));
        RunUntil(engine, () => lua.RecvFails == 1, "the receive failure");
        socket.Disconnect();
        // Extra frames after the disconnect would expose a callback that fires twice or late.
        engine.Frames(3);
        Assert.Equal(1, lua.Count);
        Assert.Equal(1, lua.RecvFails);
    }

    [Fact]
    public void Web_socket_events_are_pumped_by_the_frame_loop()
    {
        using var engine = ShellFixture.Create().Build();
        using var lua = new LuaConn();
        var socket = new WebSocket();
        socket.SetRecv(lua.Table, "recv");
        socket.Connect(fixture.Server.WsUrl);
        RunUntil(engine, () => lua.Count == 1, "the welcome");
        Assert.True(socket.CheckConnectResult());
        socket.Disconnect();
    }
}
