using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>A fire-and-forget GET (reports, pings): no proxy, no keep-alive, the body read and dropped.</summary>
[Description("Fire-and-forget GET (AsyncGetWithWebRequest); no callback, errors are logged.")]
public static class HttpAsyncClient
{
    private static readonly System.Net.Http.HttpClient Client = new(new SocketsHttpHandler { UseProxy = false, PooledConnectionLifetime = TimeSpan.Zero })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    public static void AsyncGetWithWebRequest(string url) => _ = GetAsync(url);

    private static async Task GetAsync(string url)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.ConnectionClose = true;
            using var response = await Client.SendAsync(request).ConfigureAwait(false);
            await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            // Nobody waits for this request; a failure only matters to whoever reads the log.
            EngineLog.Warning("AsyncGetWithWebRequest " + e.Message);
        }
    }
}
