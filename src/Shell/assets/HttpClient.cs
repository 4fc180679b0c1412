using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>Text requests for the game code, three attempts each, plus the request-signing helpers.</summary>
[Description("One request per call: exactly one of onSuccess(text) or onFailure(message) runs, on the main thread, when the request ends; the body is text.")]
public sealed class HttpClient : GameHttpClientBase<string>
{
    protected override string Read(WebRequest? request) => request?.Text ?? "";
}
