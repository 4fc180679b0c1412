using R3;

namespace Game.Logic;

/// <summary>
/// A startup step that completes once. A subscriber that comes after the completion still sees it at once,
/// the unit value included, so a combined wait that pairs values (CombineLatest, Zip) also counts a step
/// that finished inside its own Deal.
/// </summary>
public abstract class ICompletable : Observable<Unit>
{
    protected bool completed;
    private bool failed;
    protected IDisposable? checkHandler;
    protected readonly ReplaySubject<Unit> onCompletedSubject = new(1);

    // The observer belongs to the caller's subscription, so the subject gets a forwarding observer of its own.
    protected override IDisposable SubscribeCore(Observer<Unit> observer) =>
        onCompletedSubject.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);

    /// <summary>Starts the step; never blocks.</summary>
    public abstract void Deal();

    public bool IsCompleted() => completed;

    /// <summary>
    /// Ends the step with an error instead: a combined wait on it reports the error rather than waiting on.
    /// Nothing happens once the step has completed either way.
    /// </summary>
    public void SetFailed(Exception error)
    {
        if (completed || failed)
        {
            return;
        }
        failed = true;
        checkHandler?.Dispose();
        checkHandler = null;
        onCompletedSubject.OnCompleted(Result.Failure(error));
    }

    /// <summary>The callback, with whatever it throws turned into the step's failure (it runs from an asset or request callback).</summary>
    protected Action<T> Guarded<T>(Action<T> callback) => value =>
    {
        try
        {
            callback(value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SetFailed(e);
        }
    };

    protected Action Guarded(Action callback) => () =>
    {
        try
        {
            callback();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SetFailed(e);
        }
    };

    public virtual void SetCompleted()
    {
        if (failed)
        {
            return;
        }
        if (checkHandler is not null)
        {
            checkHandler.Dispose();
            checkHandler = null;
        }
        onCompletedSubject.OnNext(Unit.Default);
        onCompletedSubject.OnCompleted();
        completed = true;
    }
}
