namespace Formats.Codecs;

/// <summary>A short name that several modules of one table share; each of them is keyed by its full name.</summary>
public sealed record ScriptNameClash(string ShortName, IReadOnlyList<string> Modules);
