using System.Runtime.CompilerServices;

namespace DevServer.Game;

/// <summary>The demo game's server side: login, chat echo, latency pings and a battle tick, on every transport.</summary>
public static class DemoGame
{
    private static readonly ConditionalWeakTable<IGamePeer, Session> Sessions = new();

    /// <summary>Handles a demo command and returns true, or returns false for a frame that is not one.</summary>
    public static bool TryHandle(IGamePeer peer, GameFrame frame)
    {
        switch (frame.Cmd)
        {
            case DemoCommands.Login:
                Reply(peer, DemoCommands.LoginReply, Login(Sessions.GetOrCreateValue(peer), frame.Body));
                return true;
            case DemoCommands.Chat:
                var session = Sessions.GetOrCreateValue(peer);
                var seq = Interlocked.Increment(ref session.ChatCount);
                Reply(peer, DemoCommands.ChatEcho, ChatEcho(frame.Body, session.Account, seq));
                return true;
            case DemoCommands.Ping:
                peer.Send(GameCommands.Frame(DemoCommands.Pong, frame.Size, frame.Body));
                return true;
            case DemoCommands.BattleTick:
                Reply(peer, DemoCommands.BattleState, Battle(frame.Body));
                return true;
            default:
                return false;
        }
    }

    // The TCP transport hands scripts the whole 64 KiB record, so the body's length travels in the size field.
    private static void Reply(IGamePeer peer, ushort cmd, byte[] message) => peer.Send(GameCommands.Frame(cmd, message.Length, message));

    private static byte[] Login(Session session, byte[] body)
    {
        string account;
        try
        {
            account = ProtoField.Last(ProtoWire.Read(body), 1).Text;
        }
        catch (InvalidDataException e)
        {
            return new ProtoWire().Bool(1, false).String(4, "bad request: " + e.Message).ToArray();
        }
        if (account.Trim().Length == 0)
        {
            return new ProtoWire().Bool(1, false).String(4, "empty account").ToArray();
        }
        session.Account = account;
        return new ProtoWire().Bool(1, true).Varint(2, PlayerId(account)).String(3, account).ToArray();
    }

    // Protobuf keeps the last value of a field that appears twice, so appending to the client's own bytes
    // echoes its message with the sender the server knows (never the one the client claims) and the number.
    private static byte[] ChatEcho(byte[] body, string account, int seq) =>
        [.. body, .. new ProtoWire().String(1, account.Length > 0 ? account : "guest").Varint(4, seq).ToArray()];

    private static byte[] Battle(byte[] body)
    {
        int tick, units;
        try
        {
            var fields = ProtoWire.Read(body);
            tick = (int)ProtoField.Last(fields, 1).Varint;
            units = (int)Math.Clamp(ProtoField.Last(fields, 2).Varint, 0, DemoCommands.MaxUnits);
        }
        catch (InvalidDataException)
        {
            tick = units = 0;
        }
        var reply = new ProtoWire().Varint(1, tick);
        if (units < 2)
        {
            return reply.ToArray();
        }
        // A few hits a tick, spread over the crowd and fixed by the tick, so a replay sees the same battle.
        var hits = Math.Min(3, units / 2);
        for (var i = 0; i < hits; i++)
        {
            var t = (long)(uint)tick;
            var attacker = (int)((t * 7 + i * 13) % units);
            var target = (int)((attacker + 1 + (t + i) % (units - 1)) % units);
            var damage = (int)(5 + (t * 3 + i * 5) % 11);
            reply.Message(2, new ProtoWire().Varint(1, attacker).Varint(2, target).Varint(3, damage));
        }
        return reply.ToArray();
    }

    private static int PlayerId(string account)
    {
        var hash = 17;
        foreach (var c in account)
        {
            hash = unchecked(hash * 31 + c);
        }
        return 10000 + (int)((uint)hash % 90000);
    }

    private sealed class Session
    {
        public int ChatCount;

        public volatile string Account = "";
    }
}
