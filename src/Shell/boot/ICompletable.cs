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
    protected IDisposable? checkHandler;
    protected readonly ReplaySubject<Unit> onCompletedSubject = new(1);

    // The observer belongs to the caller's subscription, so the subject gets a forwarding observer of its own.
    protected override IDisposable SubscribeCore(Observer<Unit> observer) =>
        onCompletedSubject.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);

    /// <summary>Starts the step; never blocks.</summary>
    public abstract void Deal();

    public bool IsCompleted() => completed;

    public virtual void SetCompleted()
    {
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
