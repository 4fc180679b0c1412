using Engine;
using Game.Logic;
using Player;

namespace DemoHost;

/// <summary>
/// The startup part of the demo: the version endpoint in-process (or the one --version-server names), the
/// resources that point at it, and Android emulation so that the version check runs. A scene of its own
/// (--scene) or a sandbox runs without it.
/// </summary>
public sealed class DemoStartup : IDisposable
{
    private readonly DemoVersionService service;
    private readonly DemoCdn cdn;
    private readonly DemoGameServer game;

    private DemoStartup(DemoVersionService service, DemoCdn cdn, DemoGameServer game, RuntimePlatform platform, string dataDir)
    {
        this.cdn = cdn;
        this.game = game;
        this.service = service;
        Platform = platform;
        DataDir = dataDir;
    }

    public RuntimePlatform Platform { get; }

    public string DataDir { get; }

    public string ResourcesPath => service.ResourcesPath;

    /// <summary>What the services change in a run of the shell; called at the start of every run.</summary>
    public void UseInRun() => cdn.UseInRun();

    public static DemoStartup? Start(PlayerOptions options, DemoOptions demo, string? packageId = null)
    {
        if (options.Scene is not null || demo.Sandbox is not null)
        {
            return null;
        }
        var dataDir = options.DataDir ?? (packageId is null ? DataFolder.DefaultPath : DataFolder.DefaultPathFor(packageId));
        Directory.CreateDirectory(dataDir);
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        // Off the main thread: the engine's synchronisation context would otherwise take the server's continuations.
        var platform = options.Platform ?? RuntimePlatform.Android;
#pragma warning disable RS0030 // before the frame loop exists: nothing waits on a frame while the services start
        // A development run reads the content's loose files: nothing is packed or served.
        var cdn = options.Dev is not null
            ? DemoCdn.Unpacked(options.Dev)
            : Task.Run(() => DemoCdn.StartAsync(dataDir, DemoCdn.FindContent(), demo.Cdn, platform)).GetAwaiter().GetResult();
        cdn.SetFaults(demo.CdnFaults);
        var game = Task.Run(DemoGameServer.StartAsync).GetAwaiter().GetResult();
        game.AnnounceIn(cdn);
        var service = Task.Run(() => DemoVersionService.StartAsync(dataDir, shipped, demo.VersionServer, cdn.VersionSettings())).GetAwaiter().GetResult();
#pragma warning restore RS0030
        cdn.InstallInto(service.ResourcesPath);
        return new DemoStartup(service, cdn, game, platform, dataDir);
    }

    public void Dispose()
    {
#pragma warning disable RS0030 // after the frame loop ended: the services stop before the process exits
        Task.Run(() => service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Task.Run(() => cdn.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Task.Run(() => game.DisposeAsync().AsTask()).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
