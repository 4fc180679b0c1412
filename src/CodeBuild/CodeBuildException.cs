namespace CodeBuild;

/// <summary>A hot-update project that does not exist or does not build; the message says which and why.</summary>
public sealed class CodeBuildException(string message) : Exception(message);
