/*
 * Turns a read call into a LoaderElement, which holds a full path and two callbacks, and runs it
 * as a routine on this behaviour. The generic reads only pick the path; the overloads that take a
 * type name go through ByType and Reader, which choose T and call those same generic reads. Load
 * then sends one web request, converts the body to T and hands the result to a callback, so
 * nothing comes back as a return value.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Game.Logic;

/// <summary>
/// Generic file loads for the game code: bytes, text or an asset bundle, from the packaged folder, the local
/// patch folder or a URL. Scripts, which cannot call a generic method, name the result type instead
/// ("bytes", "text" or "AssetBundle").
/// </summary>
public sealed class LoadAsyncContext : Behaviour
{
    private readonly GameContext ctx = GameContext.GetInstance();

    public GameContext Context => ctx;

    public void ReadFromStreamAssets<T>(string fileName, Action<T>? onCompleted, Action<string>? onFailure) =>
        LoadElement(new LoaderElement<T>(PathContext.StreamingAssetPath + "/" + fileName, onCompleted, onFailure));

    /// <summary>
    /// A file in the local patch folder wins over the packaged one of the same name. The check is
    /// made on each call, so a patch file that appears later is used by the next read.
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

    public void ReadFromStreamAssets(string fileName, string type, Action<object?>? onCompleted, Action<string>? onFailure) =>
        ByType(type, onCompleted, onFailure, new Reader(this, fileName, Where.Stream));

    public void ReadFromLocalRes(string fileName, string type, Action<object?>? onCompleted, Action<string>? onFailure) =>
        ByType(type, onCompleted, onFailure, new Reader(this, fileName, Where.Local));

    public void ReadFromUrl(string url, string type, Action<object?>? onCompleted, Action<string>? onFailure) =>
        ByType(type, onCompleted, onFailure, new Reader(this, url, Where.Url));

    public void LoadElement<T>(LoaderElement<T> element) => StartRoutine(Load(element));

    /// <summary>
    /// An unknown name throws in the caller's own call, before a request starts, so onFailure is
    /// not used for it. Names are case-sensitive: "Text" is rejected.
    /// </summary>
    private static void ByType(string type, Action<object?>? onCompleted, Action<string>? onFailure, Reader reader)
    {
        switch (type)
        {
            case "bytes":
                reader.Read<byte[]>(onCompleted, onFailure);
                break;
            case "text":
                reader.Read<string>(onCompleted, onFailure);
                break;
            case "AssetBundle":
                reader.Read<AssetBundle>(onCompleted, onFailure);
                break;
            default:
                throw new ArgumentException($"LoaderContext在加载未知的类型:{type} (bytes, text or AssetBundle)", nameof(type));
        }
    }

    private enum Where
    {
        Stream,
        Local,
        Url,
    }

    private readonly record struct Reader(LoadAsyncContext Context, string Path, Where From)
    {
        public void Read<T>(Action<object?>? onCompleted, Action<string>? onFailure)
        {
            // A null callback stays null, which Load skips; a wrapper around it would fail when
            // the load ends.
            Action<T>? done = onCompleted is null ? null : r => onCompleted(r);
            switch (From)
            {
                case Where.Stream:
                    Context.ReadFromStreamAssets(Path, done, onFailure);
                    break;
                case Where.Local:
                    Context.ReadFromLocalRes(Path, done, onFailure);
                    break;
                default:
                    Context.ReadFromUrl(Path, done, onFailure);
                    break;
            }
        }
    }

    /// <summary>
    /// The request is disposed when the routine ends, so Convert must take what it needs before
    /// then. A request error or an unreadable bundle goes to FailureCallback and ends the routine.
    /// </summary>
    private IEnumerator Load<T>(LoaderElement<T> element)
    {
        var path = element.fullPath;
        GameSdkManager.ReportAssetInfo(path, "");
        if (element.useRandom)
        {
            // Adds a number from 0 to 999, for example "?random=417", so that repeated loads can
            // differ in URL. The failure texts below contain this longer path.
            path += "?random=" + ShellClock.Random.Next(0, 1000).ToString(CultureInfo.InvariantCulture);
        }
        using var www = WebRequest.Get(path).Send();
        yield return www;
        if (www.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "LoaderContext加载[{0}]时失败，原因[{1}]", path, www.Error));
            element.FailureCallback?.Invoke(path + " " + www.Error);
            yield break;
        }
        T result;
        try
        {
            result = Convert<T>(www);
        }
        catch (AssetBundleException e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "LoaderContext加载[{0}]时失败，原因[{1}]", path, e.Message));
            element.FailureCallback?.Invoke(path + " " + e.Message);
            yield break;
        }
        // An exception from the caller's code is logged and goes no further. FailureCallback is
        // not called for it, because the load itself succeeded.
        try
        {
            element.CompletedCallback?.Invoke(result);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "LoaderContext加载[{0}]时执行CompletedCallback时异常[{0}]", path));
        }
    }

    /// <summary>
    /// T must be byte[], string or AssetBundle; another type throws only after the request has
    /// finished. The casts go through object because C# has no direct cast from these types to an
    /// open T. A missing body gives an empty array or string, not null.
    /// </summary>
    private static T Convert<T>(WebRequest www)
    {
        if (typeof(T) == typeof(byte[]))
        {
            return (T)(object)(www.Data ?? []).ToArray();
        }
        if (typeof(T) == typeof(string))
        {
            return (T)(object)(www.Text ?? "");
        }
        if (typeof(T) == typeof(AssetBundle))
        {
            // LocalPath drops the query, so an absolute URL ending in "ui/main.ab?random=5" names
            // the bundle "main.ab".
            var name = System.IO.Path.GetFileName(new Uri(www.Url, UriKind.RelativeOrAbsolute) is { IsAbsoluteUri: true } uri ? uri.LocalPath : www.Url);
            return (T)(object)AssetBundle.LoadFromMemory(www.Data ?? [], name);
        }
        throw new NotImplementedException("LoaderContext在加载未知的类型:" + typeof(T).Name);
    }
}
