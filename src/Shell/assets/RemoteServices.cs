/*
 * Builds both download locations of a package file by plain joining; a null host is stored as an
 * empty string, so the result is then just a slash and the file name.
 */
using Engine.Packages;

namespace Game.Asset;

/// <summary>Main and fallback location of a package file: host + "/" + file name.</summary>
public class RemoteServices : IRemoteServices
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;

    public RemoteServices(string? defaultHostServer, string? fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer ?? "";
        _fallbackHostServer = fallbackHostServer ?? "";
    }

    public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;
}
