namespace Formats.Settings;

/// <summary>The build constants of one game's app: what the version server, the SDK and the data folder know it by.</summary>
public sealed record AppIdentity
{
    public required string GameName { get; init; }

    public required string DisplayName { get; init; }

    public required string PackageId { get; init; }

    public required string Version { get; init; }

    public required int BuildNumber { get; init; }

    /// <summary>Compatibility number of the shell's native code that the game's update assemblies name.</summary>
    public required int VersionNumber { get; init; }

    public required string Channel { get; init; }

    public required string SubChannel { get; init; }

    public required string DevChannel { get; init; }

    public required string Locale { get; init; }

    public string Platform { get; init; } = "android";

    public string CreateTime { get; init; } = "";
}
