/*
 * Turns play-mode parameters into file systems and hands them to the package. The start step
 * creates the ones the mode needs and rejects unfit parameters before any background work is
 * queued. Work then initializes them on a pool thread, and OnWorkDone passes them to the package
 * on the main thread, so a failure in either earlier step means the package never receives them.
 */
namespace Engine.Packages;

/// <summary>Creates a package's file systems from its play-mode parameters and reads their folders.</summary>
public sealed class InitializationOperation : WorkOperation<bool>
{
    private readonly ContentPackage package;
    private readonly PlayModeParameters parameters;
    /// <summary>
    /// These three are filled according to the mode; those the mode does not use stay null and are
    /// passed on as null.
    /// </summary>
    private PackageFileSystem? builtin;
    private CacheFileSystem? cache;
    private EditorFileSystem? editor;

    internal InitializationOperation(ContentPackage package, PlayModeParameters parameters)
    {
        this.package = package;
        this.parameters = parameters;
    }

    public string PackageName => package.Name;

    private protected override void OnStartInternal()
    {
        switch (parameters)
        {
            case HostPlayModeParameters host:
                builtin = host.BuiltinFileSystemParameters?.Create(package.Name);
                // A throw here does not reach the caller: StartInternal in the base class catches
                // it and fails the operation with this message.
                cache = host.CacheFileSystemParameters.Create(package.Name) as CacheFileSystem
                    ?? throw new PackageException($"package '{package.Name}': the cache file system must be a {nameof(CacheFileSystem)}");
                if (cache.RemoteServices is null)
                {
                    throw new PackageException($"package '{package.Name}': host mode needs a remote-location service");
                }
                break;
            case OfflinePlayModeParameters offline:
                builtin = offline.BuiltinFileSystemParameters.Create(package.Name);
                break;
            case EditorSimulationPlayModeParameters sim:
                editor = sim.EditorFileSystemParameters.Create(package.Name) as EditorFileSystem
                    ?? throw new PackageException($"package '{package.Name}': editor simulation needs an {nameof(EditorFileSystem)}");
                break;
            default:
                throw new PackageException($"package '{package.Name}': unknown play mode parameters {parameters.GetType().Name}");
        }
        // Queues Work, which reads the fields on another thread, so they must be assigned before
        // this call.
        base.OnStartInternal();
    }

    private protected override Task<bool> Work(CancellationToken cancellation)
    {
        try
        {
            builtin?.Initialize();
            cache?.Initialize();
            editor?.Initialize();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Adds the package name to I/O errors; other exceptions pass through to WorkOperation,
            // which fails the operation with their message.
            throw new PackageException($"package '{package.Name}' cannot read its files: {e.Message}", e);
        }
        return Task.FromResult(true);
    }

    private protected override void OnWorkDone(bool result)
    {
        package.Initialized(parameters, builtin, cache, editor);
        Finish(true);
    }
}
