namespace Engine.Lua.Debugging;

/// <summary>A name and its value as text; <see cref="Reference"/> is non-zero when it can be expanded (tables, objects, scopes).</summary>
public sealed record LuaVariable(string Name, string Value, string Type, int Reference);
