/*
 * Plays the demo game's login, chat, ping and battle commands against a real GameServer started
 * for each row. FrameClient carries the frames and ProtoWire builds and reads their protobuf
 * bodies. The tests send one request and read one reply at a time on a single connection, so the
 * order of calls matters: the chat name depends on the login before it.
 */
using DevServer.Game;

namespace DevServer.Tests.Game;

public class DemoGameTests
{
    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("ws")]
    public async Task A_session_logs_in_chats_pings_and_ticks_the_battle(string transport)
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions());
        await using var client = await FrameClient.ConnectAsync(server, transport);

        await client.SendAsync(DemoCommands.Login, 7, new ProtoWire().String(1, "玩家一").String(2, "token").ToArray());
        var login = await client.ReadAsync();
        // The request's size of 7 does not come back: a protobuf reply carries its own body length
        // there.
        Assert.Equal((DemoCommands.LoginReply, login.Body.Length), (login.Cmd, login.Size));
        var reply = ProtoWire.Read(login.Body);
        Assert.Equal(1, ProtoField.Last(reply, 1).Varint);
        Assert.Equal("玩家一", ProtoField.Last(reply, 3).Text);
        Assert.InRange(ProtoField.Last(reply, 2).Varint, 10000, 99999);

        // The echo names the logged-in sender whatever the client put in "from", and numbers the messages.
        for (var seq = 1; seq <= 2; seq++)
        {
            var text = seq == 1 ? "你好，世界" : "second";
            // The number in field 3 is above 4294967295, so it survives only if varints keep 64
            // bits on the whole way there and back.
            await client.SendAsync(DemoCommands.Chat, 0, new ProtoWire().String(1, "someone else").String(2, text).Varint(3, 123456789012).ToArray());
            var echo = await client.ReadAsync();
            Assert.Equal((DemoCommands.ChatEcho, echo.Body.Length), (echo.Cmd, echo.Size));
            var message = ProtoWire.Read(echo.Body);
            Assert.Equal(("玩家一", text, 123456789012L, (long)seq),
                (ProtoField.Last(message, 1).Text, ProtoField.Last(message, 2).Text, ProtoField.Last(message, 3).Varint, ProtoField.Last(message, 4).Varint));
        }

        byte[] stamp = [1, 2, 3, 4, 5, 6, 7, 8];
        await client.SendAsync(DemoCommands.Ping, 42, stamp);
        var pong = await client.ReadAsync();
        // A ping is handled differently from the protobuf commands: the 42 returns as sent
        // although the body has 8 bytes, so size is not a body length here.
        Assert.Equal((DemoCommands.Pong, 42), (pong.Cmd, pong.Size));
        Assert.Equal(stamp, pong.Body);

        await client.SendAsync(DemoCommands.BattleTick, 3, new ProtoWire().Varint(1, 3).Varint(2, 20).ToArray());
        var state = await client.ReadAsync();
        Assert.Equal((DemoCommands.BattleState, state.Body.Length), (state.Cmd, state.Size));
        var tick = ProtoWire.Read(state.Body);
        Assert.Equal(3, ProtoField.Last(tick, 1).Varint);
        // Field 2 repeats, once per hit, and each holds a nested message. Last would give just the
        // final one, so the fields are filtered instead.
        var events = tick.Where(f => f.Field == 2).Select(f => ProtoWire.Read(f.Bytes)).ToList();
        Assert.Equal(3, events.Count);
        foreach (var e in events)
        {
            var (attacker, target, damage) = (ProtoField.Last(e, 1).Varint, ProtoField.Last(e, 2).Varint, ProtoField.Last(e, 3).Varint);
            // The request asked for 20 units, numbered from 0, so 19 is the highest valid number.
            Assert.InRange(attacker, 0, 19);
            Assert.InRange(target, 0, 19);
            Assert.NotEqual(attacker, target);
            Assert.InRange(damage, 5, 15);
        }

        // The same tick plays the same battle, so a replay or a second client sees what the first saw.
        await client.SendAsync(DemoCommands.BattleTick, 3, new ProtoWire().Varint(1, 3).Varint(2, 20).ToArray());
        // The whole body is compared byte for byte, so attackers, targets, damage and their order
        // must all repeat.
        Assert.Equal(state.Body, (await client.ReadAsync()).Body);
    }

    /// <summary>
    /// A protobuf tag is the field number times 8 plus the wire type: 0x0A is 1*8+2, a
    /// length-prefixed field 1, and 0x0D is 1*8+5, a wire type the reader refuses. In the fourth
    /// row the length says 9 but one byte follows. A blank name and an absent field 1 are refused
    /// just like an empty name.
    /// </summary>
    [Theory]
    [InlineData("empty account", new byte[] { 0x0A, 0x00 }, "empty account")]
    [InlineData("blank account", new byte[] { 0x0A, 0x02, 0x20, 0x20 }, "empty account")]
    [InlineData("no fields", new byte[0], "empty account")]
    [InlineData("string runs past the end", new byte[] { 0x0A, 0x09, 0x41 }, "bad request: field 1 runs past the message")]
    [InlineData("unused wire type", new byte[] { 0x0D, 1, 2, 3, 4 }, "bad request: wire type 5 in field 1 is not used by the demo schema")]
    public async Task A_refused_login_says_why_and_the_session_goes_on(string name, byte[] body, string reason)
    {
        _ = name;
        await using var server = await GameServer.StartAsync(new GameServerOptions());
        await using var client = await FrameClient.ConnectAsync(server, "tcp");
        await client.SendAsync(DemoCommands.Login, 0, body);
        var reply = ProtoWire.Read((await client.ReadAsync()).Body);
        // Field 1 is 0 for a refusal, against 1 for a login that worked, and field 4 carries the
        // reason.
        Assert.Equal((0L, reason), (ProtoField.Last(reply, 1).Varint, ProtoField.Last(reply, 4).Text));

        // Before a login the server names the sender a guest.
        await client.SendAsync(DemoCommands.Chat, 0, new ProtoWire().String(1, "admin").String(2, "hi").ToArray());
        // The answer arrives on the connection that was just refused, which shows the session is
        // still open. The "admin" in the request is ignored.
        Assert.Equal("guest", ProtoField.Last(ProtoWire.Read((await client.ReadAsync()).Body), 1).Text);
    }

    /// <summary>
    /// A hit needs two different units, so crowds of 0 and 1 must give no hits at all, while 2
    /// units give one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(5000, 3)]
    public async Task A_battle_tick_never_names_a_unit_outside_the_crowd(int units, int hits)
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions());
        await using var client = await FrameClient.ConnectAsync(server, "tcp");
        // The ticks cover zero, a large number and a negative one, since the choice of units must
        // stay in range whatever the tick.
        foreach (var t in new[] { 0, 1, 999, -5 })
        {
            await client.SendAsync(DemoCommands.BattleTick, t, new ProtoWire().Varint(1, t).Varint(2, units).ToArray());
            var events = ProtoWire.Read((await client.ReadAsync()).Body).Where(f => f.Field == 2).Select(f => ProtoWire.Read(f.Bytes)).ToList();
            Assert.Equal(hits, events.Count);
            // A request for more than MaxUnits must still name units below that limit. With 0 or 1
            // units the list is empty and the range check has nothing to run on, so the count
            // above is what tests those rows.
            var crowd = Math.Min(units, DemoCommands.MaxUnits);
            Assert.All(events, e => Assert.InRange(ProtoField.Last(e, 2).Varint, 0, crowd - 1));
        }
    }
}
