/*
 * Answers small questions about names, addresses and the device's network through the system
 * resolver, the interface list and two patterns. The methods keep no state between calls, and
 * failed lookups come back as false instead of an exception.
 */
using System.ComponentModel;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Game.Logic;

/// <summary>Name-resolution probe, connection kind, the device's own address, and host-versus-address checks.</summary>
[Description("Static network helpers (reachability, network type, IP checks, ping); synchronous, main thread.")]
public static partial class NetUtils
{
    /// <summary>
    /// Inside this class the name hides the sockets enum, which is why LastAddress spells that one
    /// out in full.
    /// </summary>
    public enum AddressFamily
    {
        IPv4 = 0,
        IPv6 = 1,
    }

    [GeneratedRegex(@"^[a-zA-Z0-9][-a-zA-Z0-9]{0,62}(\.[a-zA-Z0-9][-a-zA-Z0-9]{0,62})+$")]
    private static partial Regex DomainPattern();

    [GeneratedRegex(@"^(([0-9]|[1-9][0-9]|1[0-9]{2}|2[0-4][0-9]|25[0-5])\.){3}([0-9]|[1-9][0-9]|1[0-9]{2}|2[0-4][0-9]|25[0-5])$")]
    private static partial Regex Ipv4Pattern();

    /// <summary>Whether the system resolver knows the name; no packet goes to the host itself.</summary>
    public static bool PingIpOrDomainName(string strIpOrDName)
    {
        try
        {
            // Blocks the calling thread until the resolver answers.
            var addresses = Dns.GetHostAddresses(strIpOrDName);
            return addresses is { Length: > 0 };
        }
        catch (Exception e)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "错误：{0}", e.Message));
            return false;
        }
    }

    public static string GetNetworkType()
    {
        // Wi-Fi is asked first, so it wins if both checks would hold.
        if (IsWIFI())
        {
            return "WIFI";
        }
        return Is4G() ? "4G" : "NoNetwork";
    }

    /// <summary>The last unicast address of the family met walking the interfaces; null when IPv6 is asked for and unsupported.</summary>
    public static string? GetIP(AddressFamily addFamily)
    {
        if (addFamily == AddressFamily.IPv6 && !Socket.OSSupportsIPv6)
        {
            return null;
        }
        return LastAddress(NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address), addFamily);
    }

    /// <summary>
    /// Gives an empty string, not null, when no address has the wanted family.
    /// </summary>
    internal static string LastAddress(IEnumerable<IPAddress> addresses, AddressFamily addFamily)
    {
        var wanted = addFamily == AddressFamily.IPv6 ? System.Net.Sockets.AddressFamily.InterNetworkV6 : System.Net.Sockets.AddressFamily.InterNetwork;
        var result = string.Empty;
        foreach (var address in addresses)
        {
            if (address.AddressFamily == wanted)
            {
                // No break: a later match replaces an earlier one.
                result = address.ToString();
            }
        }
        return result;
    }

    public static bool IsDomain(string str)
    {
        // Unlike IsIP, the text isn't trimmed, so a leading space makes it fail.
        return str is not null && DomainPattern().IsMatch(str);
    }

    public static bool IsIP(string ipAddress)
    {
        if (ipAddress is null)
        {
            return false;
        }
        var text = ipAddress.Trim();
        // A colon alone makes the text count as IPv6; it isn't parsed further.
        return text.Contains(':') || Ipv4Pattern().IsMatch(text);
    }
}
