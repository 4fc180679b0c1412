namespace Engine.Lua.Debugging;

/// <summary>A line breakpoint; with a condition (a Lua expression in the line's scope) it stops only when that is true.</summary>
public sealed record LuaBreakpoint(int Line, string? Condition = null);
