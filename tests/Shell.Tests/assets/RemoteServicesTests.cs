using Game.Asset;

namespace Shell.Tests.assets;

public sealed class RemoteServicesTests
{
    /// <summary>
    /// An empty host and a null host both yield "/v.version": the slash is added regardless and
    /// null does not throw.
    /// </summary>
    [Theory]
    [InlineData("both hosts", "http://a/GameArt", "http://b/GameArt", "x.bundle", "http://a/GameArt/x.bundle", "http://b/GameArt/x.bundle")]
    [InlineData("empty host", "", null, "v.version", "/v.version", "/v.version")]
    public void Remote_urls_join_host_and_file(string _, string? main, string? fallback, string file, string expectedMain, string expectedFallback)
    {
        var services = new RemoteServices(main, fallback);
        Assert.Equal(expectedMain, services.GetRemoteMainURL(file));
        Assert.Equal(expectedFallback, services.GetRemoteFallbackURL(file));
    }

    /// <summary>
    /// Only the end of the name decides. "a.bundle.manifest" contains ".bundle" but ends otherwise,
    /// so it goes to the main hosts with the manifests and version files.
    /// </summary>
    [Theory]
    [InlineData("bundle goes to the bundle hosts", "art_1f2e.bundle", "http://bm/art_1f2e.bundle", "http://bf/art_1f2e.bundle")]
    [InlineData("manifest goes to the main hosts", "GameArt_12.manifest", "http://hm/GameArt_12.manifest", "http://hf/GameArt_12.manifest")]
    [InlineData("version file goes to the main hosts", "GameArt.version", "http://hm/GameArt.version", "http://hf/GameArt.version")]
    [InlineData("bundle only as a suffix", "a.bundle.manifest", "http://hm/a.bundle.manifest", "http://hf/a.bundle.manifest")]
    public void Split_services_pick_hosts_by_file_kind(string _, string file, string expectedMain, string expectedFallback)
    {
        var services = new RemoteSplitServices("http://hm", "http://hf", "http://bm", "http://bf");
        Assert.Equal(expectedMain, services.GetRemoteMainURL(file));
        Assert.Equal(expectedFallback, services.GetRemoteFallbackURL(file));
    }
}
