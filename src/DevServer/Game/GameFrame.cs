namespace DevServer.Game;

/// <summary>One frame received by the server.</summary>
public readonly record struct GameFrame(ushort Cmd, int Size, byte[] Body);
