using Engine;

namespace Game.Logic;

/// <summary>One watched download for <see cref="HttpRequest"/>; <see cref="waitTime"/> is the stall period in ms.</summary>
public sealed class RequestInfo
{
    public string path = "";
    public Action<WebRequest, string>? succeCallback;
    public Action<string>? failCallback;
    public string alertTxt = "";
    public int tryCount = 1;
    public bool useRandom;
    public WebRequest? www;
    public string args = "";
    public bool isHttps;
    public int waitTime = 15000;
}
