/*
 * Holds the settings for offline play; when none are given, the default builtin file system is
 * used.
 */
namespace Engine.Packages;

public sealed class OfflinePlayModeParameters : PlayModeParameters
{
    public override PlayMode Mode => PlayMode.Offline;

    public FileSystemParameters BuiltinFileSystemParameters { get; init; } = FileSystemParameters.CreateBuiltinFileSystemParameters();
}
