namespace Game.Asset;

/// <summary>A component that holds references on cached assets for the lifetime of its scene object.</summary>
public abstract class IAutoReleaser : AutoReleaseBehaviour
{
    /// <summary>Set once the engine's awake notice has run; from then on the engine also delivers the destruction notice.</summary>
    public bool awaked;

    protected override void Awake() => awaked = true;

    public abstract void OnClone();

    public new abstract void OnDestroy();

    public abstract bool RemovePath(string path);

    private protected sealed override void OnDestroyNotice() => OnDestroy();
}
