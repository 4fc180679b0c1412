using R3;

namespace Game.Logic;

/// <summary>
/// A startup step that completes once. Built on a subject, so a subscriber that comes after the
/// completion still sees it at once; that lets the parallel stage wait on steps that finished inside Deal.
/// </summary>
public abstract class ICompletable : Observable<Unit>
{
    protected bool completed;
    protected IDisposable? checkHandler;
    protected readonly Subject<Unit> onCompletedSubject = new();

    // The observer belongs to this observable's own subscription; the subject gets a forwarding one.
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
