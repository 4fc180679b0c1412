using System.Text;

namespace DevServer.Game;

/// <summary>The game server's session: a welcome on start, then each frame handled by its command number (the demo game's first).</summary>
public static class GameLogic
{
    public static readonly byte[] WelcomeBody = Encoding.ASCII.GetBytes("welcome");

    /// <summary>The welcome frame; like every frame the server writes itself, its size field is the body's length.</summary>
    public static byte[] WelcomeFrame() => GameCommands.Frame(GameCommands.Welcome, WelcomeBody.Length, WelcomeBody);

    public static void Start(IGamePeer peer)
    {
        peer.Send(WelcomeFrame());
    }

    public static void Handle(IGamePeer peer, GameFrame frame)
    {
        if (DemoGame.TryHandle(peer, frame))
        {
            return;
        }
        switch (frame.Cmd)
        {
            case GameCommands.Burst:
                // A negative size gives no frames. With size 3 and a 2-byte body, each frame takes
                // 10 + 2 = 12 bytes, and the three start at offsets 0, 12 and 24.
                var count = Math.Clamp(frame.Size, 0, 100000);
                var one = GameCommands.HeaderBytes + frame.Body.Length;
                var all = new byte[one * count];
                for (var i = 0; i < count; i++)
                {
                    GameCommands.WriteFrame(all.AsSpan(i * one), GameCommands.Burst, i, frame.Body);
                }
                peer.Send(all);
                break;
            case GameCommands.Slow:
                peer.SendSlow(GameCommands.Frame(frame.Cmd, frame.Size, frame.Body));
                break;
            case GameCommands.Close:
                peer.Close();
                break;
            case GameCommands.Raw:
                peer.Send(frame.Body);
                break;
            case GameCommands.Text:
                peer.SendText(Encoding.UTF8.GetString(frame.Body));
                break;
            case GameCommands.Datagram:
                peer.SendDatagram(frame.Body);
                break;
            default:
                // A Welcome frame sent by a client has no case of its own and is echoed here too.
                peer.Send(GameCommands.Frame(frame.Cmd, frame.Size, frame.Body));
                break;
        }
    }
}
