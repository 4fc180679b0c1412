namespace Engine;

/// <summary>An asynchronous bundle load; poll <see cref="IsDone"/> from the frame loop or await <see cref="Task"/>.</summary>
public sealed class AssetBundleCreateRequest
{
    internal AssetBundleCreateRequest(string name, Task<AssetBundle> task)
    {
        Name = name;
        Task = task;
    }

    public string Name { get; }

    public Task<AssetBundle> Task { get; }

    public bool IsDone => Task.IsCompleted;

    /// <summary>The bundle once loaded; null while loading or after a failure.</summary>
    public AssetBundle? Bundle => Task.IsCompletedSuccessfully ? FinishedTask.Result(Task) : null;

    /// <summary>Why the load failed (the message names the file); null otherwise.</summary>
    public string? Error => Task.IsFaulted ? Task.Exception!.InnerException!.Message : Task.IsCanceled ? $"bundle '{Name}': load cancelled" : null;

    public float Progress => IsDone ? 1f : 0f;
}
