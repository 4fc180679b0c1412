/*
 * Wraps each load in a LoaderElement and runs it as a routine on this behaviour. The Read methods
 * only choose the address and end in LoadElement, which starts Load. Load sends the request, waits
 * for it, converts the body to T and calls one of the two callbacks.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Game.Logic;

/// <summary>Generic file loads for the game code: bytes or text, from the packaged folder, the local patch folder or a URL.</summary>
public sealed class LoadAsyncContext : Behaviour
{
    private readonly GameContext ctx = GameContext.GetInstance();

    public GameContext Context => ctx;

    public void ReadFromStreamAssets<T>(string fileName, Action<T>? onCompleted, Action<string>? onFailure) =>
        LoadElement(new LoaderElement<T>(PathContext.StreamingAssetPath + "/" + fileName, onCompleted, onFailure));

    /// <summary>
    /// A file in the local folder wins over the packaged one of the same name.
    /// </summary>
    public void ReadFromLocalRes<T>(string fileName, Action<T>? onCompleted, Action<string>? onFailure)
    {
        var local = PathContext.LocalResPath + "/" + fileName;
        if (File.Exists(local))
        {
            LoadElement(new LoaderElement<T>(FileUrl.For(local), onCompleted, onFailure));
            return;
        }
        ReadFromStreamAssets(fileName, onCompleted, onFailure);
    }

    public void ReadFromUrl<T>(string url, Action<T>? onCompleted, Action<string>? onFailure) =>
        LoadElement(new LoaderElement<T>(url, onCompleted, onFailure));

    public void LoadElement<T>(LoaderElement<T> element) => StartRoutine(Load(element));

    private IEnumerator Load<T>(LoaderElement<T> element)
    {
        var path = element.fullPath;
        GameSdkManager.ReportAssetInfo(path, "");
        if (element.useRandom)
        {
            // Adds a number from 0 to 999, as in "?random=417", so the path must not already have
            // a query.
            path += "?random=" + ShellClock.Random.Next(0, 1000).ToString(CultureInfo.InvariantCulture);
        }
        // Disposed when the routine ends, including at the early exit below.
        using var www = WebRequest.Get(path).Send();
        yield return www;
        if (www.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "LoaderContext加载[{0}]时失败，原因[{1}]", path, www.Error));
            element.FailureCallback?.Invoke(path + " " + www.Error);
            yield break;
        }
        // Stands outside the try, so an unsupported T throws out of the routine and neither
        // callback runs.
        var result = Convert<T>(www);
        try
        {
            element.CompletedCallback?.Invoke(result);
        }
        catch (Exception e)
        {
            // A fault in the callback is only logged; the failure callback is not called for it.
            EngineLog.Exception(e);
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "LoaderContext加载[{0}]时执行CompletedCallback时异常[{0}]", path));
        }
    }

    private static T Convert<T>(WebRequest www)
    {
        if (typeof(T) == typeof(byte[]))
        {
            // ToArray gives the callback its own array, which outlives the request; a missing body
            // becomes an empty one.
            return (T)(object)(www.Data ?? []).ToArray();
        }
        if (typeof(T) == typeof(string))
        {
            return (T)(object)(www.Text ?? "");
        }
        throw new NotImplementedException("LoaderContext在加载未知的类型:" + typeof(T).Name);
    }
}
