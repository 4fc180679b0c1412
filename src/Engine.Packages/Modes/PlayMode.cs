namespace Engine.Packages;

public enum PlayMode
{
    /// <summary>Shipped files plus a cache filled from remote hosts.</summary>
    Host,

    /// <summary>Shipped files only; no network.</summary>
    Offline,

    /// <summary>Loose files of the content folder (development only).</summary>
    EditorSimulation,
}
