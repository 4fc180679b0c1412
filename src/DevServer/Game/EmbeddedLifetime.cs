using Microsoft.Extensions.Hosting;

namespace DevServer.Game;

/// <summary>
/// The web host inside the game server takes no part in process signals: the process that hosts it (the
/// CLI or the player) owns Ctrl+C and termination and stops the server itself.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
