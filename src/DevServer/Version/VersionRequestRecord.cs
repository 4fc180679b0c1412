namespace DevServer.Version;

/// <summary>One request as the version server received it: the raw query and body, undecoded.</summary>
public sealed record VersionRequestRecord(string Method, string Path, string RawQuery, string? ContentType, byte[] Body)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>A query value, split on "&amp;" only, as the client wrote it.</summary>
    public string? Query(string key)
    {
        foreach (var part in RawQuery.TrimStart('?').Split('&'))
        {
            var eq = part.IndexOf('=');
            if (eq > 0 && part[..eq] == key)
            {
                return part[(eq + 1)..];
            }
        }
        return null;
    }
}
