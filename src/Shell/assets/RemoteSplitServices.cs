/*
 * Chooses between two pairs of hosts by file name, then joins host and name with a slash. The main
 * and fallback lookups use the same test, so a file stays within its pair when the fallback is
 * used.
 */
using Engine.Packages;

namespace Game.Asset;

/// <summary>Like <see cref="RemoteServices"/>, but bundle files come from their own hosts.</summary>
public class RemoteSplitServices : IRemoteServices
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;
    private readonly string _defaultBundleServer;
    private readonly string _fallbackBundleServer;

    public RemoteSplitServices(string? defaultHostServer, string? fallbackHostServer, string? defaultBundleServer, string? fallbackBundleServer)
    {
        _defaultHostServer = defaultHostServer ?? "";
        _fallbackHostServer = fallbackHostServer ?? "";
        _defaultBundleServer = defaultBundleServer ?? "";
        _fallbackBundleServer = fallbackBundleServer ?? "";
    }

    public string GetRemoteMainURL(string fileName) => (IsBundle(fileName) ? _defaultBundleServer : _defaultHostServer) + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => (IsBundle(fileName) ? _fallbackBundleServer : _fallbackHostServer) + "/" + fileName;

    /// <summary>
    /// The match is exact in case: "a.bundle" goes to the bundle hosts, while "a.BUNDLE" and
    /// "a.bundle.tmp" go to the default ones.
    /// </summary>
    private static bool IsBundle(string fileName) => fileName.EndsWith(".bundle", StringComparison.Ordinal);
}
