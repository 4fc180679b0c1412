namespace Player.Dev;

/// <summary>A --dev folder that is not a game's content, or whose rules do not read; the message says why.</summary>
public sealed class DevContentException(string message) : Exception(message);
