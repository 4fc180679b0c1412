namespace Game.Logic;

public enum HotReloadOutcome
{
    /// <summary>The module was reloaded and the tables it replaced were patched.</summary>
    Reloaded,

    /// <summary>No script had required the module yet: nothing to replace.</summary>
    NotLoaded,

    /// <summary>The new source did not compile or its chunk failed; the old module stays.</summary>
    Failed,
}
