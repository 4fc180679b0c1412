/*
 * Clears a package's cache on a pool thread: the start step captures the active manifest, Work
 * removes files and OnWorkDone publishes the count on the main thread.
 */
namespace Engine.Packages;

public sealed class ClearCacheFilesOperation : WorkOperation<int>
{
    private readonly ContentPackage package;
    private readonly CacheClearMode mode;
    private PackageManifest? active;

    internal ClearCacheFilesOperation(ContentPackage package, CacheClearMode mode)
    {
        this.package = package;
        this.mode = mode;
    }

    public CacheClearMode Mode => mode;

    /// <summary>Files removed, once done.</summary>
    public int RemovedFiles { get; private set; }

    private protected override void OnStartInternal()
    {
        package.RequireInitialized();
        // Read before the base call queues Work, so the pool thread uses the manifest that was
        // active at the start.
        active = package.ActiveManifest;
        base.OnStartInternal();
    }

    private protected override Task<int> Work(CancellationToken cancellation)
    {
        try
        {
            // Without a cache the count is 0 and the operation still succeeds.
            return Task.FromResult(package.Cache?.Clear(mode, active) ?? 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageException($"package '{package.Name}': clearing the cache ({mode}) failed: {e.Message}", e);
        }
    }

    private protected override void OnWorkDone(int result)
    {
        RemovedFiles = result;
        Finish(true);
    }
}
