/*
 * Runs the WebSocket client against the development game server shared through GameServerFixture,
 * and feeds its message parser directly in a property test. A Session connects and waits for the
 * welcome, so Lua record 1 is the welcome and later answers start at record 2. Exchange sends a
 * request followed by a marker echo and runs frames until the marker is in, which lets a test
 * prove that a message produced no call: the count is then 2, welcome and marker.
 */
using System.Buffers.Binary;
using DevServer.Game;
using Game.Logic;
using R3;

namespace Shell.Tests.net;

[Collection(Collections.Runtime)]
public class WebSocketTests(GameServerFixture fixture) : ShellRuntimeTest, IClassFixture<GameServerFixture>
{
    private sealed class Session : IDisposable
    {
        /// <summary>
        /// The callbacks are registered before Connect so that the welcome, which comes unasked,
        /// cannot be missed.
        /// </summary>
        public Session(GameServerFixture fixture)
        {
            Socket = new WebSocket { FrameProvider = Frames, Clock = TimeProvider.System };
            Socket.SetRecv(Lua.Table, "recv");
            Socket.SetSendFail(Lua.Table, "sendFail");
            Socket.SetRecvFail(Lua.Table, "recvFail");
            Socket.Connect(fixture.Server.WsUrl);
            // The full name is needed because the Frames property hides the helper class of the
            // same name inside Session.
            Shell.Tests.net.Frames.Until(Frames, Socket.CheckConnectResult, what: "the web socket open");
            Shell.Tests.net.Frames.Until(Frames, () => Lua.Count == 1, what: "the welcome");
        }

        public LuaConn Lua { get; } = new();

        public FakeFrameProvider Frames { get; } = new();

        public WebSocket Socket { get; }

        /// <summary>Asks for an answer, then an echo behind it, and runs frames until that echo is in: whatever the answer produced has been delivered by then.</summary>
        public void Exchange(byte[] request)
        {
            // The count is taken before sending, so a marker left by an earlier exchange cannot
            // end the wait. Records are numbered from 1, which makes Record(Count) the latest.
            var before = Lua.Count;
            Socket.SendData(request);
            Socket.SendData(GameCommands.Frame(999, 0, [1]));
            Shell.Tests.net.Frames.Until(Frames, () => Lua.Count > before && Lua.Record(Lua.Count).Cmd == 999, what: "the marker echo");
        }

        public void Dispose()
        {
            Socket.Disconnect();
            Lua.Dispose();
        }
    }

    [Fact]
    public void The_welcome_arrives_as_its_exact_body_and_a_message_of_two_frames_gives_two_calls()
    {
        using var s = new Session(fixture);
        Assert.Equal((GameCommands.Welcome, GameLogic.WelcomeBody.Length), s.Lua.Record(1));
        Assert.Equal(GameLogic.WelcomeBody, s.Lua.Bytes(1));
        Assert.Equal(ConnectStatusEnum.Connected, (ConnectStatusEnum)s.Socket.GetConnectStatus());
        s.Exchange(GameCommands.Frame(GameCommands.Burst, 2, [4, 5, 6]));
        Assert.Equal((GameCommands.Burst, 0), s.Lua.Record(2));
        Assert.Equal((GameCommands.Burst, 1), s.Lua.Record(3));
        Assert.Equal(new byte[] { 4, 5, 6 }, s.Lua.Bytes(3));
        // Welcome, two burst frames and the marker make 4.
        Assert.Equal(4, s.Lua.Count);
    }

    [Fact]
    public void A_message_sent_one_byte_per_fragment_is_parsed_once_whole()
    {
        using var s = new Session(fixture);
        s.Exchange(GameCommands.Frame(GameCommands.Slow, 8, [7, 7]));
        Assert.Equal((GameCommands.Slow, 8), s.Lua.Record(2));
        Assert.Equal(new byte[] { 7, 7 }, s.Lua.Bytes(2));
    }

    /// <summary>
    /// The first two messages are shorter than the 10-byte header. A null third value means that no
    /// log text is checked.
    /// </summary>
    public static TheoryData<string, byte[], string?> IgnoredMessages() => new()
    {
        { "6 bytes", new byte[6], null },
        { "9 bytes", new byte[9], null },
        { "frame longer than its message", Overlong(), "websocket recv error cmd [21] data length [10] read length [94]" },
        { "length field below 6", Short(), "websocket recv error cmd [22]" },
    };

    /// <summary>
    /// A length of 100 less 6 for cmd and size promises 94 body bytes, but the 20-byte message has
    /// 10 left after its header; these are the two numbers in the expected log line.
    /// </summary>
    private static byte[] Overlong()
    {
        var message = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(message, 100);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(4), 21);
        return message;
    }

    /// <summary>
    /// The length covers at least cmd (2) and size (4), so 3 is below the smallest valid value of
    /// 6.
    /// </summary>
    private static byte[] Short()
    {
        var message = new byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(message, 3);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(4), 22);
        return message;
    }

    [Theory]
    [MemberData(nameof(IgnoredMessages))]
    public void Short_and_truncated_messages_give_no_call(string name, byte[] message, string? logged)
    {
        _ = name;
        using var log = new LogCapture();
        using var s = new Session(fixture);
        s.Exchange(GameCommands.Frame(GameCommands.Raw, 0, message));
        Assert.Equal(2, s.Lua.Count);
        if (logged is not null)
        {
            Assert.True(log.Has(logged), "the truncated frame is logged");
        }
        Assert.Equal(0, s.Lua.SendFails);
    }

    [Fact]
    public void A_text_message_is_ignored()
    {
        using var s = new Session(fixture);
        // The text payload is itself a well-formed frame, so it would give a call if the client
        // parsed text messages like binary ones.
        var text = GameCommands.Frame(50, 1, [1, 2, 3]);
        s.Exchange(GameCommands.Frame(GameCommands.Text, 0, text));
        Assert.Equal(2, s.Lua.Count);
    }

    [Fact]
    public void After_Disconnect_arriving_messages_are_ignored_and_the_close_is_logged()
    {
        using var log = new LogCapture();
        using var s = new Session(fixture);
        // The burst's answer can still be on its way when Disconnect runs, and it must not reach
        // Lua: the count stays at the welcome.
        s.Socket.SendData(GameCommands.Frame(GameCommands.Burst, 3, [1]));
        s.Socket.Disconnect();
        s.Socket.SendData(GameCommands.Frame(60, 0, []));
        Frames.Until(s.Frames, () => log.Has("WebSocket已成功关闭,[StatusCode:Normal]"), what: "the close");
        Assert.Equal(1, s.Lua.Count);
        Assert.Equal((int)ConnectStatusEnum.None, s.Socket.GetConnectStatus());
    }

    [Fact]
    public void A_server_that_drops_the_connection_reports_a_send_failure()
    {
        using var s = new Session(fixture);
        s.Socket.SendData(GameCommands.Frame(GameCommands.Close, 0, []));
        Frames.Until(s.Frames, () => s.Socket.GetConnectStatus() == (int)ConnectStatusEnum.None, what: "the close");
        s.Socket.SendData([1, 2, 3]);
        Assert.Equal(1, s.Lua.SendFails);
        // A second send on the lost connection must not report the failure again.
        s.Socket.SendData([1, 2, 3]);
        Assert.Equal(1, s.Lua.SendFails);
    }

    [FsCheck.Xunit.Property(MaxTest = 300)]
    public bool The_message_parser_takes_random_and_mutated_bytes(byte[] noise, int position, byte value, bool mutate)
    {
        using var lua = new LuaConn();
        lua.Lua.DoString("conn.keep = false");
        var socket = new WebSocket();
        socket.SetRecv(lua.Table, "recv");
        byte[] message;
        if (mutate)
        {
            message = [.. GameCommands.Frame(3, 4, [1, 2, 3]), .. GameCommands.Frame(5, 6, [])];
            // The cast to uint keeps the index in range for negative positions: with 23 bytes, -1
            // becomes 4294967295 and lands on index 11.
            message[(int)((uint)position % message.Length)] = value;
        }
        else
        {
            // The generator may hand over a null array, which is treated as an empty message.
            message = noise ?? [];
        }
        socket.ParseMessage(message, 0, message.Length);
        // Each call needs at least a 10-byte header of its own.
        return lua.Count <= message.Length / 10;
    }
}
