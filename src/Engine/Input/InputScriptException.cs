namespace Engine;

/// <summary>An input script that cannot be read; the message names the script and the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);
