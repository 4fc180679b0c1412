/*
 * Carries the location, callbacks and timeout of one load, and receives the request in www once
 * LoaderManager starts it. LoaderManager joins root and path with a slash, so neither needs one at
 * the seam. CreateTaskCalRoot picks the root from the disk, the platform and the editor flag.
 */
using Engine;

namespace Game.Logic;

/// <summary>One file load for <see cref="LoaderManager"/>: a folder URL and a path under it.</summary>
public sealed class LoadTask
{
    public string root = "";
    public string path;
    public WebRequest? www;
    public Action<LoadTask>? CompletedCallback;
    public Action<string>? FailureCallback;
    public bool useRandom;
    public int timeout = 3;

    public LoadTask(string path, Action<LoadTask>? completed, Action<string>? failure)
    {
        this.path = path;
        CompletedCallback = completed;
        FailureCallback = failure;
        timeout = 3;
    }

    public LoadTask(string root, string path, Action<LoadTask>? completed, Action<string>? failure)
        : this(path, completed, failure)
    {
        this.root = root;
    }

    /// <summary>Local patch first, then the packaged folder (as a file URL where the engine needs one).</summary>
    public static LoadTask CreateTaskCalRoot(string path, Action<LoadTask>? completed, Action<string>? failure)
    {
        string root;
        var platform = Application.Platform;
        // Tested first, so a file in the local folder hides the packaged copy on every platform.
        if (File.Exists(PathContext.LocalResPath + "/" + path))
        {
            root = FileUrl.For(PathContext.LocalResPath);
        }
        else if (platform == RuntimePlatform.IPhonePlayer)
        {
            root = FileUrl.For(Application.StreamingAssetsPath);
        }
        else if (platform is not (RuntimePlatform.Android or RuntimePlatform.WebGLPlayer) && GameContext.GetInstance().editor)
        {
            // Android and WebGL never get here, even with the editor flag set; they take the
            // unconverted streaming path below.
            root = FileUrl.For(PathContext.EditorResPath);
        }
        else
        {
            root = Application.StreamingAssetsPath;
        }
        return new LoadTask(root, path, completed, failure);
    }
}
