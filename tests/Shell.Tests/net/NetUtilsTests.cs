/*
 * Checks the address and network helpers in NetUtils: text classification, the reachability name,
 * host lookup and the choice of one address from a list. The text cases call the helper directly,
 * while the reachability cases first build an engine whose options carry the network state.
 */
using System.Net;
using Engine;
using Game.Logic;

namespace Shell.Tests.net;

[Collection(Collections.Runtime)]
public class NetUtilsTests : ShellRuntimeTest
{
    /// <summary>
    /// Outer blanks are tolerated, but a leading zero, an octet above 255 or a missing octet is
    /// not. The case abc:def passes, so true does not prove that the text parses as an IPv6
    /// address.
    /// </summary>
    [Theory]
    [InlineData(" 10.0.0.1 ", true)]
    [InlineData("10.0.0.01", false)]
    [InlineData("256.1.1.1", false)]
    [InlineData("1.2.3", false)]
    [InlineData("fe80::1", true)]
    [InlineData("abc:def", true)]
    [InlineData("example.com", false)]
    public void Is_IP(string text, bool expected) => Assert.Equal(expected, NetUtils.IsIP(text));

    /// <summary>
    /// A name needs a dot, no empty label and no label that starts with a hyphen.
    /// </summary>
    [Theory]
    [InlineData("localhost", false)]
    [InlineData("a.b", true)]
    [InlineData("-a.b", false)]
    [InlineData("game-1.example.com", true)]
    [InlineData("a..b", false)]
    public void Is_domain(string text, bool expected) => Assert.Equal(expected, NetUtils.IsDomain(text));

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "4G")]
    [InlineData(NetworkReachability.NotReachable, "NoNetwork")]
    public void GetNetworkType_follows_the_engine_reachability(NetworkReachability network, string expected)
    {
        using var engine = ShellFixture.Create().Runtime(Runtime).Options(new EngineOptions { Network = network }).Build();
        Assert.Equal(expected, NetUtils.GetNetworkType());
        Assert.Equal(network == NetworkReachability.NotReachable, NetUtils.NoNetwork());
    }

    [Fact]
    public void PingIpOrDomainName_resolves_without_sending_and_logs_a_failed_lookup()
    {
        using var log = new LogCapture();
        Assert.True(NetUtils.PingIpOrDomainName("127.0.0.1"));
        // Too long to be a host name, so it fails before any query leaves the machine.
        Assert.False(NetUtils.PingIpOrDomainName(new string('a', 300)));
        Assert.True(log.Has("错误："));
    }

    [Fact]
    public void GetIP_keeps_the_last_address_of_the_family()
    {
        IPAddress[] addresses = [IPAddress.Parse("10.0.0.1"), IPAddress.Parse("fe80::1"), IPAddress.Parse("192.168.1.2")];
        Assert.Equal("192.168.1.2", NetUtils.LastAddress(addresses, NetUtils.AddressFamily.IPv4));
        Assert.Equal("fe80::1", NetUtils.LastAddress(addresses, NetUtils.AddressFamily.IPv6));
        Assert.Equal(string.Empty, NetUtils.LastAddress([IPAddress.Parse("::1")], NetUtils.AddressFamily.IPv4));
        Assert.Contains(".", NetUtils.GetIP(NetUtils.AddressFamily.IPv4));
    }
}
