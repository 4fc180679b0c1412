using Engine;

namespace Game.Logic;

/// <summary>Whether this run's start-up began (the first scene's entry woke) and whether it handed over to the game.</summary>
public static partial class GameEntry
{
    /// <summary>True when a start-up began and never reached the game: the run failed to start.</summary>
    public static bool Failed => Began && !Entered;

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        [StateSetter(SetterAccess.Internal)]
        public bool Began;

        [StateSetter(SetterAccess.Internal)]
        public bool Entered;
    }
}
