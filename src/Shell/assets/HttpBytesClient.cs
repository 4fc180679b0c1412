using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>Byte requests for the game code, three attempts each, plus the request-signing helpers.</summary>
[Description("Like HttpClient with the body as raw bytes (a Lua string); exactly one of the two callbacks runs, on the main thread.")]
public sealed class HttpBytesClient : GameHttpClientBase<byte[]>
{
    protected override byte[] Read(WebRequest? request) => request?.Data ?? [];
}
