namespace Packer.Build;

/// <summary>What one package's build produced.</summary>
public sealed record PackageBuildResult(string PackageName, string Version, int FileCount, int NewFileCount, long TotalBytes);
