using R3;

namespace Game.Logic;

/// <summary>
/// Waits for several steps to complete, in any order. Each step's subject completes after its one value
/// and tells a later subscriber of the completion only, so the wait counts completions: a step that
/// finished inside its own Deal counts as well. The first error ends the wait.
/// </summary>
public static class CompletableWait
{
    public static IDisposable WhenAll(IReadOnlyList<ICompletable> steps, Action onAll, Action<Exception> onError)
    {
        var pending = steps.Count;
        var failed = false;
        var subscriptions = new CompositeDisposable(steps.Count);
        void Failed(Exception e)
        {
            if (!failed)
            {
                failed = true;
                onError(e);
            }
        }
        foreach (var step in steps)
        {
            subscriptions.Add(step.Subscribe(
                static _ => { },
                Failed,
                result =>
                {
                    if (result.IsFailure)
                    {
                        Failed(result.Exception);
                    }
                    else if (--pending == 0 && !failed)
                    {
                        onAll();
                    }
                }));
        }
        if (steps.Count == 0)
        {
            onAll();
        }
        return subscriptions;
    }
}
