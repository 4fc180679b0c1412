namespace Engine.Lua.Debugging;

/// <summary>One frame of a stopped script: its id for scopes and evaluation, a name, its chunk and line (0 for native frames).</summary>
public sealed record LuaStackFrame(int Id, string Name, string? Chunk, int Line);
