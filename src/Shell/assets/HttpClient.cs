namespace Game.Logic;

/// <summary>Text requests for the game code, three attempts each, plus the request-signing helpers.</summary>
public sealed class HttpClient
{
    private readonly GameContext ctx;
    private GameHttpRequest? www;
    private Action<string>? successCallback;
    private Action<string>? failureCallback;

    public HttpClient()
    {
        ctx = GameContext.GetInstance();
    }

    public GameContext Context => ctx;

    public void SendRequest(string fullUrl, Action<string>? onSuccess, Action<string>? onFailure)
    {
        Start(fullUrl, onSuccess, onFailure).Download();
    }

    public void SendPostRequest(string fullUrl, string? postData, Action<string>? onSuccess, Action<string>? onFailure)
    {
        Start(fullUrl, onSuccess, onFailure).DoPost(postData);
    }

    private GameHttpRequest Start(string fullUrl, Action<string>? onSuccess, Action<string>? onFailure)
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

    public void DownloadCompleted(GameRequestInfo requestInfo, string args)
    {
        var text = requestInfo.www?.Text ?? "";
        successCallback?.Invoke(text);
        requestInfo.www?.Dispose();
    }

    public void OnFailureCallback(string msg) => failureCallback?.Invoke(msg);

    public string UrlEncode(string str) => RequestSign.UrlEncode(str);

    public string GetMD5(string msg) => RequestSign.GetMD5(msg);

    public string GetSign(string channelId, int dateTime, string account) =>
        RequestSign.GetSign(channelId, dateTime, account, ShellSettings.Build.SignSalt);
}
