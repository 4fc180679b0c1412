using Engine.Packages;

namespace Packer.Fetch;

/// <summary>A package's files at root/package/fileName on a main and a fallback host.</summary>
public sealed class HostRemoteServices : IRemoteServices
{
    private readonly string main;
    private readonly string fallback;

    public HostRemoteServices(string mainRoot, string fallbackRoot, string packageName)
    {
        main = $"{mainRoot.TrimEnd('/')}/{packageName}";
        fallback = $"{fallbackRoot.TrimEnd('/')}/{packageName}";
    }

    public string GetRemoteMainURL(string fileName) => $"{main}/{fileName}";

    public string GetRemoteFallbackURL(string fileName) => $"{fallback}/{fileName}";
}
