using Engine;

namespace Game.Logic;

/// <summary>One logical request for <see cref="GameHttpRequest"/>: its URL, callbacks, attempts left and retry prompt.</summary>
public sealed class GameRequestInfo
{
    public string path = "";
    public Action<GameRequestInfo, string>? succeCallback;
    public Action<string>? failCallback;
    public string alertTxt = "";
    public int tryCount = 1;
    public bool useRandom;
    public WebRequest? www;
    public string args = "";
    public bool isHttps;
}
