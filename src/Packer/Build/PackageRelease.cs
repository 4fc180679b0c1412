namespace Packer.Build;

/// <summary>One package's new release, packed and not yet written: its stored files, then its manifest and signature.</summary>
public sealed record PackageRelease(
    PackageRule Rule,
    string Version,
    IReadOnlyList<(string FileName, byte[] Bytes)> Files,
    IReadOnlyList<(string FileName, byte[] Bytes)> Documents);
