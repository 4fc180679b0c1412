/*
 * Runs file loads and postponed actions as routines, so callers return at once and callbacks
 * arrive on later frames. Both load entry points share LoadRoutine, which sends the request, polls
 * it once a frame and then calls either the success or the failure callback of the task. The
 * invoke methods wrap an action in a small routine that waits for a time, a number of frames or
 * the end of the frame.
 */
using System.Collections;
using Engine;

namespace Game.Logic;

/// <summary>
/// Frame-driven file loads and deferred actions on the context's root object; everything it started stops
/// when the component is destroyed.
/// </summary>
public sealed class LoaderManager : Behaviour
{

    public void LoadFile(LoadTask loadTask) => StartRoutine(LoadRoutine(loadTask));

    public void LoadFromStreaming(LoadTask task)
    {
        // Replaces whatever root the task was created with; a null path becomes an empty root, so
        // the joined path then starts with a slash.
        task.root = GameContext.GetInstance().editor ? FileUrl.For(PathContext.StreamingAssetPath) : PathContext.StreamingAssetPath ?? "";
        StartRoutine(LoadRoutine(task));
    }

    public void InvokeDelay(Action action, float delay) => StartRoutine(Delayed(action, delay));

    public void InvokeNextFrame(Action action) => StartRoutine(AfterFrames(action, 1));

    public void InvokeNextNFrame(Action action, int count)
    {
        // Zero or a negative count runs the action inside this call, before it returns, while a
        // count of 3 yields three times first.
        if (count <= 0)
        {
            action();
            return;
        }
        StartRoutine(AfterFrames(action, count));
    }

    public void InvokeNextEndFrame(Action action) => StartRoutine(AtEndOfFrame(action));

    private static IEnumerator Delayed(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private static IEnumerator AfterFrames(Action action, int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
        action();
    }

    private static IEnumerator AtEndOfFrame(Action action)
    {
        yield return new WaitForEndOfFrame();
        action();
    }

    private IEnumerator LoadRoutine(LoadTask task)
    {
        var path = task.root + "/" + task.path;
        if (task.useRandom)
        {
            // Next(1000) gives 0 to 999, so the suffix varies between loads but can repeat.
            path += "?random=" + ShellClock.Random.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var www = WebRequest.Get(path);
        task.www = www;
        www.Timeout = task.timeout;
        www.Send();
        while (!www.IsDone)
        {
            yield return null;
        }
        // Success is whatever is not one of these three results, so any other result also reaches
        // CompletedCallback.
        if (www.Result is not (WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.Aborted))
        {
            try
            {
                task.CompletedCallback?.Invoke(task);
            }
            catch (Exception e)
            {
                Log.Error(path + "回调函数succe执行异常:" + e.Message + "\n" + e.StackTrace?.Trim());
            }
            // The request is disposed as soon as the callback returns, even after an exception, so
            // the callback must take what it needs from task.www before then.
            www.Dispose();
            task.www = null;
            yield break;
        }
        if (task.FailureCallback is null)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "文件加载失败 {0}，原因: {1}", path, www.Error));
            yield break;
        }
        try
        {
            task.FailureCallback(www.Error ?? "");
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Log.Error(path + "回调函数fail执行异常:" + e.Message);
        }
        www.Dispose();
    }
}
