using System.Globalization;

namespace Engine.Packages;

/// <summary>
/// Waits for the background seals of one download's patched files: each sealed file that lands in the cache is
/// logged with the time it took after its content was in use; one whose seal failed is downloaded whole, said
/// once, as a patch that does not build the manifest's file is during the download itself.
/// </summary>
internal sealed class SealOperation : PackageOperation
{
    private readonly string packageName;
    private readonly CacheFileSystem cache;
    private readonly List<SealingFile> pending;
    private readonly List<PackageBundle> wholeFiles = [];
    private readonly int failedTryAgain;
    private PackageDownloader? fallback;

    public SealOperation(string packageName, CacheFileSystem cache, IReadOnlyList<SealingFile> files, int failedTryAgain)
    {
        this.packageName = packageName;
        this.cache = cache;
        pending = [.. files];
        this.failedTryAgain = failedTryAgain;
    }

    private protected override void OnStartInternal()
    {
    }

    private protected override void OnUpdateInternal()
    {
        foreach (var file in pending.Where(f => f.Task.IsCompleted).ToArray())
        {
            pending.Remove(file);
            if (FinishedTask.Result(file.Task) is { } reason)
            {
                PackageSystem.Warn($"patch '{file.Patch.PatchFile}' for '{file.Bundle.FileName}' ({packageName}) not used, downloading the whole file: {reason}");
                wholeFiles.Add(file.Bundle);
                continue;
            }
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"sealed {packageName}/{file.Bundle.FileName} ({file.Bundle.FileSize} bytes) into the cache, {file.Elapsed.TotalMilliseconds:0} ms after its content was in use"));
        }
        if (pending.Count > 0)
        {
            return;
        }
        if (wholeFiles.Count > 0)
        {
            if (fallback is null)
            {
                fallback = new PackageDownloader(packageName, cache, [.. wholeFiles], 1, failedTryAgain);
                fallback.StartInternal();
            }
            fallback.UpdateInternal();
            if (!fallback.IsDone)
            {
                return;
            }
            if (fallback.Status == OperationStatus.Failed)
            {
                Finish(false, fallback.Error);
                return;
            }
        }
        Finish(true);
    }

    private protected override void OnAbortInternal() => fallback?.AbortInternal("the seal's download was cancelled");
}
