using DevServer.Version;
using Engine;
using Game.Logic;

namespace Shell.Tests.assets;

/// <summary>A startup engine with a loader manager on a root object and a version server on loopback.</summary>
public sealed class HttpFixture : IAsyncDisposable
{
    private HttpFixture(ShellFixture startup, VersionServer server)
    {
        Startup = startup;
        Server = server;
        var root = new SceneObject("root");
        startup.Context.loaderManager = root.AddComponent<LoaderManager>();
        // One frame runs with the loader manager in place before a test receives the fixture.
        startup.Frames(1);
    }

    public ShellFixture Startup { get; }

    public VersionServer Server { get; }

    public GameContext Context => Startup.Context;

    public static async Task<HttpFixture> StartAsync(string settingsJson = """{ "default": { "reply": "ok" } }""")
    {
        var startup = ShellFixture.Create().Step(0.02).Build();
        var server = await VersionServer.StartAsync(VersionSettings.Parse(settingsJson, "test"));
        return new HttpFixture(startup, server);
    }

    public bool RunUntil(Func<bool> condition, int timeoutMs = 10000) => Startup.RunUntil(condition, timeoutMs);

    public async ValueTask DisposeAsync()
    {
        // The engine goes first, so it is no longer running when its server shuts down.
        Startup.Dispose();
        await Server.DisposeAsync();
    }
}
