using Engine;

namespace Game.Logic;

/// <summary>
/// A retrying GET or form POST: each failed attempt counts down the record's attempts and, with a prompt
/// text, asks before the next one. A retried POST sends its form again (the record alone would only
/// repeat a GET to the same URL).
/// </summary>
public sealed class GameHttpRequest
{
    private readonly GameContext ctx;
    private readonly GameRequestInfo requestInfo;
    private int tryCount;
    private string path = "";
    private bool isPost;
    private string? postData;

    public GameHttpRequest(GameRequestInfo requestInfo)
    {
        ctx = GameContext.GetInstance();
        this.requestInfo = requestInfo;
    }

    /// <summary>The retry action: the same kind of attempt as the first one.</summary>
    public void Download()
    {
        if (isPost)
        {
            Attempt(postData);
        }
        else
        {
            DoDownload();
        }
    }

    public void DoDownload()
    {
        isPost = false;
        postData = null;
        Attempt(null);
    }

    public void DoPost(string? data)
    {
        isPost = true;
        postData = data;
        Attempt(data);
    }

    private void Attempt(string? data)
    {
        if (requestInfo.isHttps)
        {
            tryCount++;
        }
        path = RequestUrl.For(requestInfo.path, requestInfo.isHttps, tryCount, requestInfo.useRandom, ShellClock.Random);
        requestInfo.www?.Dispose();
        var www = isPost ? WebRequest.Post(path, data) : WebRequest.Get(path);
        // A server that accepts and never answers would otherwise hold the attempt for ever.
        www.Timeout = ctx.RequestTimeout;
        requestInfo.www = www;
        www.Completed += OnRemoteAsyncOptionCompleted;
        www.Send();
    }

    public void OnRemoteAsyncOptionCompleted(WebRequest operation)
    {
        // A request replaced by a later attempt, or disposed by its owner, has nothing more to say.
        if (!ReferenceEquals(operation, requestInfo.www))
        {
            return;
        }
        if (operation.Result == WebRequestResult.Success && operation.IsDone)
        {
            if (requestInfo.succeCallback is null)
            {
                return;
            }
            try
            {
                requestInfo.succeCallback(requestInfo, requestInfo.args);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Log.Error(path + "回调函数succe执行异常:" + e.Message);
            }
            return;
        }
        var error = operation.Error ?? "";
        if (requestInfo.failCallback is null)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "文件加载失败 {0}，原因: {1}", path, error));
            return;
        }
        requestInfo.tryCount--;
        if (requestInfo.tryCount < 1)
        {
            try
            {
                requestInfo.failCallback(error);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Log.Error(path + "回调函数fail执行异常:" + e.Message);
            }
            requestInfo.www?.Dispose();
            requestInfo.www = null;
            return;
        }
        if (requestInfo.alertTxt.Trim().Length > 0)
        {
            var alert = ctx.AlertWindow;
            alert.SetYellowTxt(T.TI18N("IDS_CSHARP_CLICK_CANCEL_AND_EXIT_GAME"));
            alert.SetTipsTxt(requestInfo.alertTxt);
            alert.OnSumbitClickEvent = Download;
            alert.Explain("request retry (the script's text)", "the request for " + path + " failed");
            alert.Show();
            return;
        }
        Download();
    }
}
