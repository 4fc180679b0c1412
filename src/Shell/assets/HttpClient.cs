using Engine;

namespace Game.Logic;

/// <summary>Text requests for the game code, three attempts each, plus the request-signing helpers.</summary>
public sealed class HttpClient : GameHttpClientBase<string>
{
    protected override string Read(WebRequest? request) => request?.Text ?? "";
}
