using Engine;

namespace Game.Logic;

/// <summary>Byte requests for the game code, three attempts each, plus the request-signing helpers.</summary>
public sealed class HttpBytesClient : GameHttpClientBase<byte[]>
{
    protected override byte[] Read(WebRequest? request) => request?.Data ?? [];
}
