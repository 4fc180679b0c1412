/*
 * Tests UdpProxy by passing 200 numbered datagrams between two loopback sockets, in either
 * direction, and looking at which numbers arrive and in what order. Relay does the sending and
 * collecting; the tests differ in the faults they switch on and in what they expect of the list.
 */
using System.Net;
using System.Net.Sockets;
using DevServer.Game;

namespace DevServer.Tests.Game;

public class UdpProxyTests
{
    private static Socket Bound()
    {
        // A large receive buffer, so a busy machine that drains late does not drop what the proxy relayed.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000, ReceiveBufferSize = 4 << 20 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>Sends 200 numbered datagrams through the proxy and returns the numbers in arrival order.</summary>
    private static List<int> Relay(UdpProxyOptions options, bool fromServer = false)
    {
        using var server = Bound();
        using var client = Bound();
        using var proxy = new UdpProxy((IPEndPoint)server.LocalEndPoint!, options);
        var buffer = new byte[16];
        var (sender, receiver, target) = (client, server, (EndPoint)proxy.EndPoint);
        if (fromServer)
        {
            // The proxy learns the client from its first datagram; the server answers the address it came from.
            client.SendTo([0], proxy.EndPoint);
            // Only a starting value: ReceiveFrom overwrites it with the address the proxy used,
            // and the server then sends to that address.
            EndPoint proxyBack = new IPEndPoint(IPAddress.Any, 0);
            server.ReceiveFrom(buffer, ref proxyBack);
            (sender, receiver, target) = (server, client, proxyBack);
        }
        for (var i = 0; i < 200; i++)
        {
            sender.SendTo(BitConverter.GetBytes(i), target);
        }
        var got = new List<int>();
        // The number of arrivals is not known beforehand, so a second of silence ends the loop
        // through the timeout's SocketException. Lost datagrams therefore shorten the list instead
        // of failing here, and each call takes at least that second.
        receiver.ReceiveTimeout = 1000;
        try
        {
            while (true)
            {
                var n = receiver.Receive(buffer);
                // Numbers travel as 4 bytes, so a datagram of any other size is not counted.
                if (n == 4)
                {
                    got.Add(BitConverter.ToInt32(buffer));
                }
            }
        }
        catch (SocketException)
        {
        }
        return got;
    }

    [Theory]
    [InlineData("to the server", false)]
    [InlineData("to the client", true)]
    public void A_clean_proxy_relays_everything_in_order(string name, bool fromServer)
    {
        _ = name;
        Assert.Equal(Enumerable.Range(0, 200), Relay(new UdpProxyOptions(), fromServer));
    }

    [Fact]
    public void Faults_happen_at_their_rates()
    {
        Assert.Empty(Relay(new UdpProxyOptions { DropRate = 1 }));
        var doubled = Relay(new UdpProxyOptions { DuplicateRate = 1 });
        // With each datagram sent twice, 200 become 400. The next check removes the copies and
        // sorts, so it asks that no number is missing but says nothing about order.
        Assert.Equal(400, doubled.Count);
        Assert.Equal(Enumerable.Range(0, 200), doubled.Distinct().Order());

        var lossy = Relay(new UdpProxyOptions { DropRate = 0.2, Seed = 3 });
        // A rate of 0.2 should leave about 160 of 200; the range allows for chance on both sides.
        Assert.InRange(lossy.Count, 130, 190);

        // About 60 of the 200 are held back for 20 ms and overtaken by later ones. Sorted, the
        // list must be complete; as received, it must not be in order.
        var shuffled = Relay(new UdpProxyOptions { ReorderRate = 0.3, ReorderDelay = TimeSpan.FromMilliseconds(20) });
        Assert.Equal(Enumerable.Range(0, 200), shuffled.Order());
        Assert.NotEqual(Enumerable.Range(0, 200), shuffled);
    }
}
