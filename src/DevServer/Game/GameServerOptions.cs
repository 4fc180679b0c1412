namespace DevServer.Game;

/// <summary>Ports (0 = any free port) and the server side's KCP settings.</summary>
public sealed record GameServerOptions
{
    public int TcpPort { get; init; }

    public int UdpPort { get; init; }

    public int WsPort { get; init; }

    public int KcpNoDelay { get; init; } = 1;

    public int KcpInterval { get; init; } = 10;

    public int KcpResend { get; init; } = 2;

    public int KcpNoCongestion { get; init; } = 1;

    public int KcpSendWindow { get; init; } = 128;

    public int KcpReceiveWindow { get; init; } = 128;

    /// <summary>A KCP session that hears nothing for this long is forgotten.</summary>
    public TimeSpan KcpIdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    public Action<string>? Log { get; init; }
}
