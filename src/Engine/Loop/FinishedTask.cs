namespace Engine;

/// <summary>
/// Reads a task the frame loop has seen finish: its result, or its exception as thrown. Blocking on a task is
/// banned on engine paths; reading one that is done is not blocking, and this is the one place that says so.
/// </summary>
public static class FinishedTask
{
    public static T Result<T>(Task<T> task)
    {
        ThrowIfRunning(task);
#pragma warning disable RS0030 // the task is done: this returns at once
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Throws what a faulted or cancelled task holds; returns at once for one that succeeded.</summary>
    public static void Rethrow(Task task)
    {
        ThrowIfRunning(task);
#pragma warning disable RS0030 // the task is done: this returns or throws at once
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static void ThrowIfRunning(Task task)
    {
        if (!task.IsCompleted)
        {
            throw new InvalidOperationException("the task is still running; reading it here would block the frame");
        }
    }
}
