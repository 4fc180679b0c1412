namespace DevServer.Game;

/// <summary>
/// The demo game's own commands (bodies in the schema of demo/lua/protos/demo.proto); each request has its
/// reply one number above it. A reply that carries a message has the message's length in its size field.
/// </summary>
public static class DemoCommands
{
    /// <summary>Body demo.LoginRequest; answered by <see cref="LoginReply"/> with demo.LoginReply (ok false for an empty account).</summary>
    public const ushort Login = 10;

    public const ushort LoginReply = 11;

    /// <summary>Body demo.ChatMessage; echoed as <see cref="ChatEcho"/> with the logged-in sender and the session's message number in seq.</summary>
    public const ushort Chat = 20;

    public const ushort ChatEcho = 21;

    /// <summary>Answered at once by <see cref="Pong"/> with the same size and body, so the client times the round trip.</summary>
    public const ushort Ping = 30;

    public const ushort Pong = 31;

    /// <summary>Body demo.BattleTickRequest; answered by <see cref="BattleState"/> with demo.BattleTick, the same tick giving the same events.</summary>
    public const ushort BattleTick = 40;

    public const ushort BattleState = 41;

    /// <summary>Largest crowd a battle tick plays for.</summary>
    public const int MaxUnits = 1000;
}
