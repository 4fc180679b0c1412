using DevServer.Game;

namespace Shell.Tests.net;

/// <summary>The real demo game server on loopback ports, shared by a test class.</summary>
public sealed class GameServerFixture : IAsyncLifetime
{
    public GameServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await GameServer.StartAsync(new GameServerOptions());
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
    }
}
