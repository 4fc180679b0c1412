using Engine.Packages;
using R3;

namespace Game.Asset;

/// <summary>Package-system operations as one-shot observables, so several can be awaited together.</summary>
public static class AsyncOperationExtensions
{
    /// <summary>Emits the operation and completes when it succeeds; fails with its error text otherwise.</summary>
    public static Observable<T> ToObservable<T>(this T operation)
        where T : PackageOperation =>
        Observable.Create<T, T>(operation, static (observer, op) =>
        {
            op.Completed += _ =>
            {
                if (op.Status == OperationStatus.Succeeded)
                {
                    observer.OnNext(op);
                    observer.OnCompleted();
                }
                else
                {
                    observer.OnCompleted(Result.Failure(new PackageException(op.Error)));
                }
            };
            return Disposable.Empty;
        });

    /// <summary>Blocks until the load is done and returns the same handle.</summary>
    public static T WaitForAsyncOperationComplete<T>(this T handle)
        where T : HandleBase
    {
        handle.WaitForAsyncComplete();
        return handle;
    }

    /// <summary>One success once every operation succeeded, or one failure with the first error text; later outcomes are ignored.</summary>
    internal static void WhenAll(IEnumerable<PackageOperation> operations, Action onSuccess, Action<string> onFailure)
    {
        var done = false;
        Observable.Zip(operations.Select(op => op.ToObservable()).ToArray()).Subscribe(
            _ =>
            {
                if (!done)
                {
                    done = true;
                    onSuccess();
                }
            },
            result =>
            {
                if (!done && result.IsFailure)
                {
                    done = true;
                    onFailure(result.Exception.Message);
                }
            });
    }
}
