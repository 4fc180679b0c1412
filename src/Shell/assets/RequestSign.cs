using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Game.Logic;

/// <summary>The helpers both script HTTP clients offer: full percent-encoding, MD5 and the request signature.</summary>
internal static class RequestSign
{
    /// <summary>Every UTF-8 byte as %xx, letters and digits included.</summary>
    public static string UrlEncode(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

#pragma warning disable CA5351 // the servers check the request sign as MD5, so MD5 it is
    public static string GetMD5(string msg) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(msg)));
#pragma warning restore CA5351

    /// <summary>MD5 of channel + time + account + the shared salt; the salted text itself is never logged.</summary>
    public static string GetSign(string channelId, int dateTime, string account, string salt) =>
        GetMD5(channelId + dateTime.ToString(CultureInfo.InvariantCulture) + account + salt);
}
