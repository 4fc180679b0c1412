/*
 * Names the blend states a shader pass can ask for.
 */
namespace Engine;

public enum BlendMode
{
    Off,
    Alpha,
    Additive,
}
