namespace Packer.Scripts;

/// <summary>
/// The sealed first-generation file and, when modules were split off, the sub file; the key each module
/// got; and what the packer has to say about the input.
/// </summary>
public sealed record SealedScriptTables(
    byte[] First,
    byte[]? Sub,
    IReadOnlyDictionary<string, string> Keys,
    IReadOnlyList<string> Warnings);
