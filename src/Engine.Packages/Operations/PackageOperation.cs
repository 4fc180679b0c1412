namespace Engine.Packages;

/// <summary>
/// An asynchronous step of the package system, advanced by the scheduler once per frame on the main thread.
/// Completion (success or failure) happens exactly once; <see cref="Completed"/> then runs on the main thread.
/// </summary>
public abstract class PackageOperation
{
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<PackageOperation>? completed;

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>Why the operation failed; "" while running and after success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>Higher runs earlier within a frame.</summary>
    public uint Priority { get; set; }

    /// <summary>Completes when the operation does, whatever its outcome.</summary>
    public Task Task => completion.Task;

    /// <summary>Called once when the operation is done; added after completion it is called at once.</summary>
    public event Action<PackageOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    internal bool IsStarted => Status != OperationStatus.None;

    /// <summary>Runs the scheduler on this operation until it is done, blocking the caller.</summary>
    public void WaitForCompletion()
    {
        if (!IsStarted)
        {
            PackageSystem.StartInternal(this);
        }
        PackageSystem.RunUntilDone(this);
    }

    internal void StartInternal()
    {
        if (Status != OperationStatus.None)
        {
            return;
        }
        Status = OperationStatus.Processing;
        try
        {
            OnStartInternal();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Finish(false, Describe(e));
        }
    }

    private string Describe(Exception e) => e is PackageException or AssetBundleException ? e.Message : $"{GetType().Name}: {e.Message}";

    internal void UpdateInternal()
    {
        if (IsDone)
        {
            return;
        }
        try
        {
            OnUpdateInternal();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Finish(false, Describe(e));
        }
    }

    internal void AbortInternal(string reason)
    {
        if (IsDone)
        {
            return;
        }
        try
        {
            OnAbortInternal();
        }
        finally
        {
            Finish(false, reason);
        }
    }

    private protected abstract void OnStartInternal();

    /// <summary>Never blocks: called on the main thread once per frame while running (more often inside <see cref="WaitForCompletion"/>).</summary>
    private protected abstract void OnUpdateInternal();

    private protected virtual void OnAbortInternal()
    {
    }

    private protected void Finish(bool success, string error = "")
    {
        if (IsDone)
        {
            return;
        }
        Error = success ? "" : error.Length > 0 ? error : "failed";
        if (success)
        {
            Progress = 1f;
        }
        Status = success ? OperationStatus.Succeeded : OperationStatus.Failed;
        completion.TrySetResult();
        PackageSystem.NotifyDone(this);
    }

    internal void RaiseCompleted()
    {
        var callbacks = completed;
        completed = null;
        callbacks?.Invoke(this);
    }

    public override string ToString() => $"{GetType().Name} {Status}{(Error.Length > 0 ? ": " + Error : "")}";
}
