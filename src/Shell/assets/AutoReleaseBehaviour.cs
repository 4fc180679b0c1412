using Engine;

namespace Game.Asset;

/// <summary>
/// Routes the engine's destruction notice to <see cref="OnDestroyNotice"/>, so that a releaser can offer a
/// public <c>OnDestroy()</c> that the watch step and the game's code call directly.
/// </summary>
public abstract class AutoReleaseBehaviour : Behaviour
{
    protected sealed override void OnDestroy() => OnDestroyNotice();

    private protected abstract void OnDestroyNotice();
}
