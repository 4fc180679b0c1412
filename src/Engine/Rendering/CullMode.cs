/*
 * Selects which faces a draw skips; Off, the zero value, skips none.
 */
namespace Engine;

public enum CullMode
{
    Off,
    Front,
    Back,
}
