namespace Engine;

/// <summary>
/// Where a component is in its life, kept in one field: the frame loop asks whether a behaviour runs its
/// phases with one read and one comparison per behaviour.
/// </summary>
[Flags]
internal enum Lifecycle : byte
{
    None = 0,
    Destroyed = 1,
    Awoken = 2,

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    Live = 4,
    Started = 8,
    StartQueued = 16,
    DestroyQueued = 32,
}
