using Microsoft.Extensions.Hosting;

namespace DevServer;

/// <summary>
/// A host lifetime that leaves Ctrl+C and SIGTERM to the program hosting the server (a dev-server command,
/// the player, a test), which stops the server itself; the default one would take the signals and stop only
/// the web host.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
