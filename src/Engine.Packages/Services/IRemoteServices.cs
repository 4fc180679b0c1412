namespace Engine.Packages;

/// <summary>Where a package's files live remotely: the main URL is tried first, the fallback after a failure.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}
