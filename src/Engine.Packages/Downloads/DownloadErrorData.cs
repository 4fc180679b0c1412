namespace Engine.Packages;

/// <summary>A file that failed for good (after its retries).</summary>
public readonly record struct DownloadErrorData(string PackageName, string FileName, string ErrorInfo);
