namespace Engine;

/// <summary>A scene file that cannot be loaded; the message names the file, the object and what is wrong.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
