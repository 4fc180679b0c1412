namespace Packer.Scripts;

/// <summary>One module to pack: its module name ("/"-separated, no extension) and its body.</summary>
public sealed record ScriptSource(string Module, byte[] Body, string? File = null);
