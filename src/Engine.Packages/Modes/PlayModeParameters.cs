namespace Engine.Packages;

/// <summary>How a package is initialised: its play mode and file systems.</summary>
public abstract class PlayModeParameters
{
    public abstract PlayMode Mode { get; }

    /// <summary>Bundles opened at once by this package; further loads wait their turn.</summary>
    public int BundleLoadingMaxConcurrency { get; init; } = int.MaxValue;
}
