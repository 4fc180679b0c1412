namespace Engine.Packages;

public sealed class HostPlayModeParameters : PlayModeParameters
{
    public override PlayMode Mode => PlayMode.Host;

    /// <summary>Null when nothing of the package ships inside the application.</summary>
    public FileSystemParameters? BuiltinFileSystemParameters { get; init; }

    public required FileSystemParameters CacheFileSystemParameters { get; init; }
}
