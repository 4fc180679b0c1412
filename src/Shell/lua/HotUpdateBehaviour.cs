using Engine;

namespace Game.Logic;

/// <summary>A component the hot-update code attaches; its per-frame hook does nothing.</summary>
public class HotUpdateBehaviour : Behaviour
{
    protected override void Update()
    {
    }
}
