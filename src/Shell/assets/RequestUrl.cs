namespace Game.Logic;

/// <summary>The URL of one attempt: plain http on exactly the third attempt of an https URL, and the cache-busting suffix.</summary>
internal static class RequestUrl
{
    /// <param name="attempt">Attempts counted so far, this one included; only the third switches to http.</param>
    public static string For(string url, bool isHttps, int attempt, bool useRandom, Random random)
    {
        var path = url;
        if (isHttps && attempt == 3 && path.StartsWith("https", StringComparison.OrdinalIgnoreCase))
        {
            path = "http" + path[5..];
        }
        if (useRandom)
        {
            path += "?randow=" + random.Next(0, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return path;
    }
}
