using Microsoft.Extensions.Hosting;

namespace DevServer.Version;

/// <summary>A host lifetime that leaves process signals to the program hosting the server.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
