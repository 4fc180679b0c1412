using System.Globalization;
using DevServer.Game;
using Engine;

namespace DemoHost;

/// <summary>
/// The demo's game server, hosted in-process on free loopback ports. Its address reaches the scripts through
/// the version server's settings reply, so no script carries a port.
/// </summary>
public sealed class DemoGameServer : IAsyncDisposable
{
    public const string HostKey = "gameHost";
    public const string TcpPortKey = "tcpPort";
    public const string KcpPortKey = "kcpPort";
    public const string WsUrlKey = "wsUrl";

    /// <summary>The lobby's server list: "name|host|tcp port|kcp port|web socket url" entries separated by ";".</summary>
    public const string ServerListKey = "serverList";

    public const string ServerName = "本机演示服";

    private DemoGameServer(GameServer server) => Server = server;

    public GameServer Server { get; }

    /// <summary>The settings keys that tell the scripts where to connect.</summary>
    public IReadOnlyDictionary<string, string> Settings => new Dictionary<string, string>
    {
        [HostKey] = "127.0.0.1",
        [TcpPortKey] = Server.TcpPort.ToString(CultureInfo.InvariantCulture),
        [KcpPortKey] = Server.UdpPort.ToString(CultureInfo.InvariantCulture),
        [WsUrlKey] = Server.WsUrl,
        [ServerListKey] = string.Join('|', ServerName, "127.0.0.1", Server.TcpPort.ToString(CultureInfo.InvariantCulture),
            Server.UdpPort.ToString(CultureInfo.InvariantCulture), Server.WsUrl),
    };

    public static async Task<DemoGameServer> StartAsync()
    {
        var server = await GameServer.StartAsync(new GameServerOptions { Log = line => EngineLog.Info("game server: " + line) }).ConfigureAwait(false);
        EngineLog.Info($"demo: game server tcp 127.0.0.1:{server.TcpPort}, kcp udp 127.0.0.1:{server.UdpPort}, web socket {server.WsUrl}");
        return new DemoGameServer(server);
    }

    /// <summary>Adds the address to what the demo's version server answers.</summary>
    public void AnnounceIn(DemoCdn cdn)
    {
        foreach (var (key, value) in Settings)
        {
            cdn.ExtraSettings[key] = value;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync().ConfigureAwait(false);
        EngineLog.Info("demo: game server stopped");
    }
}
