/*
 * Finds game files by name, taking a copy in the local resource folder before the packaged one,
 * and writes text into the local folder. Packaged reads share one web request helper, whose
 * callers pick bytes or text from the finished request. A local hit calls back before the method
 * returns, while a packaged read calls back from the request's completion event, so code after the
 * call must not assume either timing.
 */
using System.Globalization;
using Engine;

namespace Game.Logic;

/// <summary>Reads, writes and clears files of the local resource folder and reads the packaged folder.</summary>
public static class FileContext
{
    public static void Initialize()
    {
    }

    public static void ReadDataFromLocalResAsync(string fileName, Action<byte[]> onCompleted)
    {
        var local = PathContext.LocalResPath + "/" + fileName;
        if (File.Exists(local))
        {
            // A read error here, or an exception from the callback, goes straight to the caller,
            // unlike on the packaged path.
            onCompleted(File.ReadAllBytes(local));
            return;
        }
        ReadDataFromStreamAssetsAsync(fileName, onCompleted);
    }

    /// <summary>
    /// A missing body arrives as an empty array, so callbacks get no null.
    /// </summary>
    public static void ReadDataFromStreamAssetsAsync(string fileName, Action<byte[]> onCompleted) =>
        ReadFromStreamAssets(fileName, www => onCompleted(www.Data ?? []));

    public static void ReadTextFromStreamAssetsAsync(string fileName, Action<string> onCompleted) =>
        ReadFromStreamAssets(fileName, www => onCompleted(www.Text ?? ""));

    private static void ReadFromStreamAssets(string fileName, Action<WebRequest> onCompleted)
    {
        var path = PathContext.StreamingAssetPath + "/" + fileName;
        var www = WebRequest.Get(path);
        www.Completed += done =>
        {
            // Covers the callback too: an exception it throws is logged under this path and stops
            // here. After a failed request the callback does not run, so the caller gets no
            // signal.
            try
            {
                if (done.Result != WebRequestResult.Success)
                {
                    throw new IOException(done.Error);
                }
                onCompleted(done);
            }
            catch (Exception e)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "获取[{0}]时出错,Message[{1}]", path, e.Message));
            }
        };
        www.Send();
    }

    public static bool ExistsInLocalRes(string fileName) => File.Exists(PathContext.LocalResPath + "/" + fileName);

    public static void WriteLocalResText(string fileName, string text) => Engine.AtomicFile.WriteAllText(PathContext.LocalResPath + "/" + fileName, text);

    /// <summary>Clears every cached package file, then restarts when asked (the repair button).</summary>
    public static void ClearLocalRes(bool restartOnFinish) =>
        GameContext.GetInstance().ClearCachedPackages(() =>
        {
            if (restartOnFinish)
            {
                PlatformFeature.RestartApp();
            }
        });
}
