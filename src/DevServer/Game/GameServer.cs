namespace DevServer.Game;

/// <summary>
/// The demo game server on 127.0.0.1: TCP frames, KCP over UDP and web sockets, all speaking the same frame
/// layout and the commands of <see cref="GameCommands"/>. The player hosts it in-process; the CLI runs it alone.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpGameListener tcp;
    private readonly KcpGameListener kcp;
    private readonly WsGameListener ws;

    private GameServer(TcpGameListener tcp, KcpGameListener kcp, WsGameListener ws)
    {
        this.tcp = tcp;
        this.kcp = kcp;
        this.ws = ws;
    }

    public int TcpPort => tcp.Port;

    public int UdpPort => kcp.Port;

    public int WsPort => ws.Port;

    public string WsUrl => $"ws://127.0.0.1:{ws.Port}/game";

    public int KcpSessionCount => kcp.SessionCount;

    public static async Task<GameServer> StartAsync(GameServerOptions options)
    {
        var tcp = new TcpGameListener(options.TcpPort, options.Log);
        KcpGameListener? kcp = null;
        try
        {
            kcp = new KcpGameListener(options);
            var ws = await WsGameListener.StartAsync(options.WsPort, options.Log).ConfigureAwait(false);
            return new GameServer(tcp, kcp, ws);
        }
        catch
        {
            kcp?.Dispose();
            tcp.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        tcp.Dispose();
        kcp.Dispose();
        await ws.DisposeAsync().ConfigureAwait(false);
    }
}
