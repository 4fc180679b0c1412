/*
 * Holds the settings for editor simulation; InitializationOperation fails unless they create an
 * EditorFileSystem.
 */
namespace Engine.Packages;

public sealed class EditorSimulationPlayModeParameters : PlayModeParameters
{
    public override PlayMode Mode => PlayMode.EditorSimulation;

    public required FileSystemParameters EditorFileSystemParameters { get; init; }
}
