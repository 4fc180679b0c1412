namespace Packer.Build;

/// <summary>What one package's build produced.</summary>
public sealed record PackageBuildResult(string PackageName, string Version, int FileCount, int NewFileCount, long TotalBytes)
{
    /// <summary>Patches written toward this version's files, and their bytes.</summary>
    public int PatchCount { get; init; }

    public long PatchBytes { get; init; }
}
