using Engine;
using Formats.Settings;

namespace Player;

/// <summary>
/// What a host adds around the shipped player (the demo host: its in-process services and the sandbox),
/// so that the player itself links no tooling.
/// </summary>
public interface IPlayerExtension
{
    /// <summary>The game's app file when the host has its own (the demo host: the content's); null uses the one shipped in Resources.</summary>
    AppFile? App => null;

    /// <summary>The engine options to start with, given the player's own; called once per run, with the run's shell already made.</summary>
    EngineOptions Configure(EngineOptions options);

    /// <summary>Opens the content once the loop is up; the player alone loads <paramref name="scene"/>.</summary>
    void Open(EngineLoop loop, string scene);
}
