namespace Formats.Codecs;

/// <summary>One index entry of a script table: the module key and where its body lies in the payload.</summary>
public readonly record struct ScriptTableEntry(string Key, int Offset, int Size);
