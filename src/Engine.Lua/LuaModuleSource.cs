namespace Engine.Lua;

/// <summary>
/// Reads a module for <c>require</c> by its path (dots turned into slashes, no extension), given as characters
/// so that a require allocates nothing managed; null when the module does not exist.
/// </summary>
public delegate byte[]? LuaModuleSource(ReadOnlySpan<char> path);
