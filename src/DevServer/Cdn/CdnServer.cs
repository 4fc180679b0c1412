/*
 * Starts two independent CDN roots one after the other and owns them both, so disposing this
 * object stops both. The constructor is private and runs only after both starts succeed, so an
 * instance always holds two started roots.
 */
namespace DevServer.Cdn;

/// <summary>The two CDN roots the player is pointed at: main and fallback, each with its own faults.</summary>
public sealed class CdnServer : IAsyncDisposable
{
    private CdnServer(CdnRoot main, CdnRoot fallback)
    {
        Main = main;
        Fallback = fallback;
    }

    public CdnRoot Main { get; }

    public CdnRoot Fallback { get; }

    public static async Task<CdnServer> StartAsync(string mainFolder, string fallbackFolder, int mainPort = 0, int fallbackPort = 0,
        CdnFaults? mainFaults = null, CdnFaults? fallbackFaults = null, CancellationToken cancellation = default)
    {
        var main = await CdnRoot.StartAsync("main", mainFolder, mainPort, mainFaults, cancellation).ConfigureAwait(false);
        try
        {
            var fallback = await CdnRoot.StartAsync("fallback", fallbackFolder, fallbackPort, fallbackFaults, cancellation).ConfigureAwait(false);
            return new CdnServer(main, fallback);
        }
        catch
        {
            // The fallback did not start, so no caller will receive the main root; it is released
            // here before the exception goes on.
            await main.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Main.DisposeAsync().ConfigureAwait(false);
        await Fallback.DisposeAsync().ConfigureAwait(false);
    }
}
