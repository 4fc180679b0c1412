namespace DevServer.Game;

/// <summary>Fault rates (0..1) applied to every datagram in both directions, and the delays used.</summary>
public sealed record UdpProxyOptions
{
    public double DropRate { get; init; }

    public double DuplicateRate { get; init; }

    /// <summary>Share of datagrams held back by <see cref="ReorderDelay"/> so later ones overtake them.</summary>
    public double ReorderRate { get; init; }

    public TimeSpan Delay { get; init; }

    public TimeSpan ReorderDelay { get; init; } = TimeSpan.FromMilliseconds(5);

    public int Seed { get; init; } = 1;
}
