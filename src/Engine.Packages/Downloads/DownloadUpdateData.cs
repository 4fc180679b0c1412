using System.ComponentModel;

namespace Engine.Packages;

/// <summary>A progress record of a downloader; bytes count as they arrive and never go backwards.</summary>
[Description("A progress report, copied out for the callback that receives it (Progress 0..1, counts, bytes).")]
public readonly record struct DownloadUpdateData(string PackageName, float Progress, int TotalDownloadCount, int CurrentDownloadCount, long TotalDownloadBytes, long CurrentDownloadBytes);
