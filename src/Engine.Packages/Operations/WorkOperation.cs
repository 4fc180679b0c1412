namespace Engine.Packages;

/// <summary>
/// An operation whose work runs on a pool thread (file and network I/O) and completes on the main thread when
/// the scheduler sees it finished. A time-out, read from the package system's clock, cancels the work.
/// </summary>
public abstract class WorkOperation<T> : PackageOperation
{
    private readonly CancellationTokenSource cancel = new();
    private Task<T>? work;
    private long started;
    private TimeSpan timeout = Timeout.InfiniteTimeSpan;

    private protected WorkOperation()
    {
    }

    private protected abstract Task<T> Work(CancellationToken cancellation);

    private protected abstract void OnWorkDone(T result);

    private protected virtual string TimeoutMessage(TimeSpan after) => $"{GetType().Name} timed out after {after.TotalSeconds:0.#} s";

    private protected void SetTimeout(int seconds) => timeout = seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;

    /// <summary>What one CDN root may take of a request that falls back (<see cref="Timeout.InfiniteTimeSpan"/> for no bound).</summary>
    private protected TimeSpan RootBudget { get; private set; } = Timeout.InfiniteTimeSpan;

    /// <summary>
    /// Gives each CDN root <paramref name="secondsPerRoot"/> of its own, so a slow main root leaves the fallback
    /// a whole budget; the operation as a whole may take both roots' shares.
    /// </summary>
    private protected void SetRootBudget(int secondsPerRoot)
    {
        RootBudget = secondsPerRoot > 0 ? TimeSpan.FromSeconds(secondsPerRoot) : Timeout.InfiniteTimeSpan;
        // Two seconds beyond both shares, so the roots' own failures (which name their causes) come first.
        SetTimeout(secondsPerRoot > 0 ? (secondsPerRoot * 2) + 2 : 0);
    }

    private protected override void OnStartInternal()
    {
        started = PackageSystem.Clock.GetTimestamp();
        var token = cancel.Token;
        work = Task.Run(() => Work(token), token);
    }

    private protected override void OnUpdateInternal()
    {
        if (work is null)
        {
            return;
        }
        if (!work.IsCompleted)
        {
            if (timeout != Timeout.InfiniteTimeSpan && PackageSystem.Clock.GetElapsedTime(started) >= timeout)
            {
                cancel.Cancel();
                Finish(false, TimeoutMessage(timeout));
            }
            return;
        }
        if (work.IsFaulted)
        {
            var e = work.Exception!.InnerException!;
            Finish(false, e is PackageException or AssetBundleException ? e.Message : $"{GetType().Name}: {e.Message}");
            return;
        }
        if (work.IsCanceled)
        {
            Finish(false, $"{GetType().Name} was cancelled");
            return;
        }
        OnWorkDone(FinishedTask.Result(work));
    }

    private protected override void OnAbortInternal() => cancel.Cancel();
}
