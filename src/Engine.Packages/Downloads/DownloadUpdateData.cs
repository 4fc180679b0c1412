namespace Engine.Packages;

/// <summary>A progress record of a downloader; bytes count as they arrive and never go backwards.</summary>
public readonly record struct DownloadUpdateData(string PackageName, float Progress, int TotalDownloadCount, int CurrentDownloadCount, long TotalDownloadBytes, long CurrentDownloadBytes);
