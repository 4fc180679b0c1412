namespace Engine.Packages;

/// <summary>
/// A load in progress or done. It keeps its bundles loaded until <see cref="Release"/>; forgetting to release
/// keeps them in memory, so every handle is released explicitly.
/// </summary>
public abstract class HandleBase : IDisposable
{
    private readonly LoadOperation operation;

    private protected HandleBase(LoadOperation operation)
    {
        this.operation = operation;
    }

    public string PackageName => operation.Package.Name;

    public AssetInfo AssetInfo => operation.Info;

    public OperationStatus Status => operation.Status;

    /// <summary>Why the load failed; "" otherwise.</summary>
    public string LastError => operation.Error;

    public float Progress => operation.Progress;

    public bool IsDone => operation.IsDone;

    /// <summary>False once released.</summary>
    public bool IsValid => !operation.Released;

    public Task Task => operation.Task;

    private protected LoadOperation Operation => operation;

    /// <summary>Blocks until the load is done (loads from local files; a file still to be downloaded fails).</summary>
    public void WaitForAsyncComplete()
    {
        if (!IsDone)
        {
            operation.RunSync();
        }
    }

    /// <summary>Gives the handle's bundles back; a second call does nothing.</summary>
    public void Release() => operation.Release();

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }
}
