using Formats.Net;

namespace DevServer.Game;

/// <summary>
/// The command numbers the demo game server understands. Frames are little-endian: 4-byte length (the bytes
/// after it: 6 + the body's length), 2-byte cmd, 4-byte size, body. The size field is the sender's: the server
/// sets it to the body's length in the frames it writes itself and echoes a client's unchanged. Every frame whose
/// cmd is not listed here is echoed back.
/// </summary>
public static class GameCommands
{
    /// <summary>Sent by the server when a session starts (TCP and web socket on connect, KCP on its first datagram); body "welcome".</summary>
    public const ushort Welcome = 1;

    /// <summary>Answered with size-field-many frames (cmd 2, size = index, same body) in one write or one message.</summary>
    public const ushort Burst = 2;

    /// <summary>Echoed back one byte at a time.</summary>
    public const ushort Slow = 3;

    /// <summary>The server ends the session.</summary>
    public const ushort Close = 4;

    /// <summary>The body is written to the stream (or sent as one message) as it is, unframed: malformed input on demand.</summary>
    public const ushort Raw = 5;

    /// <summary>Web socket only: the body comes back as a text message.</summary>
    public const ushort Text = 6;

    /// <summary>KCP only: the body comes back as one bare UDP datagram outside the conversation.</summary>
    public const ushort Datagram = 7;

    public const int HeaderBytes = FrameLayout.HeaderBytes;

    /// <summary>Largest frame the server accepts; a larger length field ends the session.</summary>
    public const int MaxFrameBytes = 1 << 20;

    public static readonly IReadOnlyList<(ushort Cmd, string Name, string Meaning)> Modes =
    [
        (Welcome, "welcome", "sent by the server when a session starts: size 7, body \"welcome\""),
        (Burst, "burst", "answered with N frames in one write (N = the size field)"),
        (Slow, "slow", "echoed one byte at a time"),
        (Close, "close", "the server ends the session"),
        (Raw, "raw", "the body is written back unframed"),
        (Text, "text", "web socket: the body comes back as a text message"),
        (Datagram, "datagram", "KCP: the body comes back as a bare UDP datagram"),
        (DemoCommands.Login, "login", "demo.LoginRequest, answered by 11 with demo.LoginReply"),
        (DemoCommands.Chat, "chat", "demo.ChatMessage, echoed by 21 with the session's message number"),
        (DemoCommands.Ping, "ping", "answered by 31 with the same size and body"),
        (DemoCommands.BattleTick, "battle", "demo.BattleTickRequest, answered by 41 with demo.BattleTick"),
    ];

    public static byte[] Frame(ushort cmd, int size, ReadOnlySpan<byte> body) => FrameLayout.Frame(cmd, size, body);

    public static void WriteFrame(Span<byte> destination, ushort cmd, int size, ReadOnlySpan<byte> body) => FrameLayout.Write(destination, cmd, size, body);
}
