namespace Engine.Lua.Modules.Pb;

/// <summary>A message that does not match its schema, or a damaged descriptor set.</summary>
internal sealed class PbException(string message) : Exception(message);
