namespace Packer.Publish;

/// <summary>A published app: its executable's path, the built-in packages it carries (name and version) and its size on disk.</summary>
public sealed record PublishResult(string Executable, IReadOnlyList<(string Package, string Version)> Builtin, int Files, long Bytes);
