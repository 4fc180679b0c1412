/*
 * Names the sandbox actions that SandboxRunner maps to keyboard keys.
 */
namespace DemoHost.Sandbox;

public enum SandboxKey
{
    More,
    Fewer,
    Outline,
    Blur,
    Weapons,
    Pause,
}
