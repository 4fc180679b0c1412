using Engine.Packages;

namespace Packer.Build;

/// <summary>One package's new release, packed and not yet written: its stored files (patches among them), then its manifest and signature.</summary>
public sealed record PackageRelease(
    PackageRule Rule,
    string Version,
    IReadOnlyList<(string FileName, byte[] Bytes)> Files,
    IReadOnlyList<(string FileName, byte[] Bytes)> Documents)
{
    /// <summary>How many of <see cref="Files"/> are patches.</summary>
    public int PatchCount { get; init; }

    public static bool IsPatch(string fileName) => fileName.EndsWith(PackageLayout.PatchExtension, StringComparison.Ordinal);

    public PackageBuildResult Result(int newFiles)
    {
        var files = Files.Where(f => !IsPatch(f.FileName)).ToArray();
        return new PackageBuildResult(Rule.Name, Version, files.Length, newFiles, files.Sum(f => (long)f.Bytes.Length))
        {
            PatchCount = Files.Count - files.Length,
            PatchBytes = Files.Where(f => IsPatch(f.FileName)).Sum(f => (long)f.Bytes.Length),
        };
    }
}
