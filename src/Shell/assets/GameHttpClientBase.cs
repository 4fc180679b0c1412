using Engine;

namespace Game.Logic;

/// <summary>
/// The game code's request clients: three attempts each, plus the request-signing helpers. The text and
/// byte clients differ only in how the reply is handed over.
/// </summary>
public abstract class GameHttpClientBase<TResult>
{
    private readonly GameContext ctx;
    private GameHttpRequest? www;
    private Action<TResult>? successCallback;
    private Action<string>? failureCallback;

    protected GameHttpClientBase()
    {
        ctx = GameContext.GetInstance();
    }

    public GameContext Context => ctx;

    public void SendRequest(string fullUrl, Action<TResult>? onSuccess, Action<string>? onFailure)
    {
        Start(fullUrl, onSuccess, onFailure).Download();
    }

    public void SendPostRequest(string fullUrl, string? postData, Action<TResult>? onSuccess, Action<string>? onFailure)
    {
        Start(fullUrl, onSuccess, onFailure).DoPost(postData);
    }

    private GameHttpRequest Start(string fullUrl, Action<TResult>? onSuccess, Action<string>? onFailure)
    {
        successCallback = onSuccess;
        failureCallback = onFailure;
        var info = new GameRequestInfo
        {
            path = fullUrl,
            useRandom = false,
            alertTxt = "",
            tryCount = 3,
            succeCallback = DownloadCompleted,
            failCallback = OnFailureCallback,
        };
        www = new GameHttpRequest(info);
        return www;
    }

    /// <summary>The reply as this client hands it over; the request may be missing after a failure.</summary>
    protected abstract TResult Read(WebRequest? request);

    public void DownloadCompleted(GameRequestInfo requestInfo, string args)
    {
        successCallback?.Invoke(Read(requestInfo.www));
        requestInfo.www?.Dispose();
    }

    public void OnFailureCallback(string msg) => failureCallback?.Invoke(msg);

    public string UrlEncode(string str) => RequestSign.UrlEncode(str);

    public string GetMD5(string msg) => RequestSign.GetMD5(msg);

    public string GetSign(string channelId, int dateTime, string account) =>
        RequestSign.GetSign(channelId, dateTime, account, ShellSettings.Build.SignSalt);
}
