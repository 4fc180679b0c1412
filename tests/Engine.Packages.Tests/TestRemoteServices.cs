/*
 * Builds a file's main and fallback address by joining a fixed base and the file name with a
 * slash, so the bases must come without a trailing one.
 */
namespace Engine.Packages.Tests;

public sealed class TestRemoteServices : IRemoteServices
{
    private readonly string main;
    private readonly string fallback;

    public TestRemoteServices(string main, string fallback)
    {
        this.main = main;
        this.fallback = fallback;
    }

    public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
}
