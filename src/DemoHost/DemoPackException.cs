namespace DemoHost;

/// <summary>The demo content could not be packed at start (a compile error in its code, broken rules or keys): the team's to fix, reported in one line.</summary>
public sealed class DemoPackException(string message, Exception inner) : Exception(message, inner);
