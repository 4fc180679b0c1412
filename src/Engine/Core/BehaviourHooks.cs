/*
 * Bit flags that decide which SceneGraph call lists a behaviour joins.
 */
namespace Engine;

[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Application = 8,
}
