/*
 * Plain mutable holder that stores a path and two optional callbacks without invoking either;
 * useRandom stays false unless it is set after construction.
 */
namespace Game.Logic;

/// <summary>One pending load of <see cref="LoadAsyncContext"/>.</summary>
public sealed class LoaderElement<T>
{
    public string fullPath;
    public Action<T>? CompletedCallback;
    public Action<string>? FailureCallback;
    public bool useRandom;

    public LoaderElement(string fullPath, Action<T>? completedCallback, Action<string>? failureCallback)
    {
        this.fullPath = fullPath;
        CompletedCallback = completedCallback;
        FailureCallback = failureCallback;
    }
}
