namespace Engine.Lua.Debugging;

/// <summary>A debug client's request that cannot be answered; its message goes back in the failed response.</summary>
public sealed class DebugRequestException(string message) : Exception(message);
